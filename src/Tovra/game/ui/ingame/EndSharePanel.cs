using Varn.UI;

namespace Tovra.UI;

/// <summary>The share screen after the crown cutscene. Its share button comes with the tower-end work.</summary>
public class EndSharePanel : ScreenBaseOverride
{
}
