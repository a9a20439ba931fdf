using Varn;

namespace Tovra.UI;

/// <summary>One colour's portrait on the passenger screens. Its pictures and biography tap come with the main-menu work.</summary>
public class PassengerImageVisualiser : VarnBase
{
    public string UnlockColorId { get; set; } = "";

    public bool IsInitialised { get; private set; }

    public void Init() => IsInitialised = true;
}
