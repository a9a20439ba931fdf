using Varn.UI;

namespace Tovra.UI;

/// <summary>The screen that celebrates a new highest tower floor, shown over the paused stage.</summary>
public class NewFloorRecordPanel : ScreenBaseOverride
{
    /// <summary>The floor reached.</summary>
    public int Floor { get; private set; }

    public void Init(int floor) => Floor = floor;
}
