using Engine;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// One passenger's biography: its portrait and text. Blue and Green, the first passengers, have a biography only when
/// asked for directly; for them, or any unknown colour, the popup closes at once and the caller goes on.
/// </summary>
public class BioPopup : PopupBase
{
    public Label? InfoTextLabel { get; set; }
    public Image? BluePassengerImage { get; set; }
    public Image? GreenPassengerImage { get; set; }
    public Image? OrangePassengerImage { get; set; }
    public Image? YellowCarPassengerImage { get; set; }
    public Image? YellowForkliftPassengerImage { get; set; }
    public Image? PurplePassengerImage { get; set; }
    public Image? Orange2PassengerImage { get; set; }
    public Image? BlackPassengerImage { get; set; }

    /// <summary>The colour shown by the last <see cref="Init"/>, or null when it closed at once.</summary>
    public string? ShownColorId { get; private set; }

    Image?[] Portraits => [BluePassengerImage, GreenPassengerImage, OrangePassengerImage, YellowCarPassengerImage,
        YellowForkliftPassengerImage, PurplePassengerImage, Orange2PassengerImage, BlackPassengerImage];

    (Image? Portrait, string Term, bool OnlyWhenAsked)? Entry(string? colorId) => colorId switch
    {
        "Black" => (BlackPassengerImage, ScriptTerms.Popups.BioBlackInfo, false),
        "Orange2" => (Orange2PassengerImage, ScriptTerms.Popups.BioOrangeSchoolInfo, false),
        "Orange" => (OrangePassengerImage, ScriptTerms.Popups.BioOrangeInfo, false),
        "Green" => (GreenPassengerImage, ScriptTerms.Popups.BioGreenInfo, true),
        "Purple" => (PurplePassengerImage, ScriptTerms.Popups.BioPurpleInfo, false),
        "YellowFork" => (YellowForkliftPassengerImage, ScriptTerms.Popups.BioYellowForkliftInfo, false),
        "Yellow" => (YellowCarPassengerImage, ScriptTerms.Popups.BioYellowCarInfo, false),
        "Blue" => (BluePassengerImage, ScriptTerms.Popups.BioBlueInfo, true),
        _ => null,
    };

    public void Init(string? colorId, bool showPopup, Action? cancelAction)
    {
        foreach (var portrait in Portraits) portrait?.GameObject.SetActive(false);
        var entry = Entry(colorId);
        if (entry is not { } found || (found.OnlyWhenAsked && !showPopup))
        {
            ShownColorId = null;
            Hide(false);
            cancelAction?.Invoke();
            return;
        }
        ShownColorId = colorId;
        found.Portrait?.GameObject.SetActive(true);
        if (EngineObject.IsAlive(InfoTextLabel)) InfoTextLabel.Text = ScriptLocalization.Translate(found.Term) ?? "";
        BackButton?.SafeAddListeners(() => Hide(true), cancelAction);
    }
}
