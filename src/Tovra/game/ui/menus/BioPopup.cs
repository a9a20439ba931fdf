using Engine;
using Engine.UI;
using Tovra.Core;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// A passenger colour's biography. This form shows the biography text of the colours that have one and closes at
/// once for the others; the portraits come with the main-menu work.
/// </summary>
public class BioPopup : PopupBase
{
    /// <summary>The colours that come with a biography, and their texts.</summary>
    static readonly Dictionary<string, string> Biographies = new(StringComparer.Ordinal)
    {
        ["Black"] = ScriptTerms.Popups.BioBlackInfo,
        ["Orange2"] = ScriptTerms.Popups.BioOrangeSchoolInfo,
        ["Orange"] = ScriptTerms.Popups.BioOrangeInfo,
        ["Purple"] = ScriptTerms.Popups.BioPurpleInfo,
        ["YellowFork"] = ScriptTerms.Popups.BioYellowForkliftInfo,
        ["Yellow"] = ScriptTerms.Popups.BioYellowCarInfo,
    };

    public Label? InfoTextLabel { get; set; }

    /// <summary>The colour whose biography shows; null when the popup closed at once.</summary>
    public string? ShownColorId { get; private set; }

    public void Init(string? colorId, bool showPopup, Action? cancelAction)
    {
        if (colorId == null || !Biographies.TryGetValue(colorId, out var term))
        {
            ShownColorId = null;
            Hide(false);
            cancelAction?.Invoke();
            return;
        }
        ShownColorId = colorId;
        if (EngineObject.IsAlive(InfoTextLabel)) InfoTextLabel.Text = ScriptLocalization.Translate(term) ?? "";
        BackButton?.SafeAddListeners(() => Hide(true), cancelAction);
    }
}
