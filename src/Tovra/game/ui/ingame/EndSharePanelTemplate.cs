/*
 * Builds the share screen in code and hands EndSharePanel the parts it drives: the dark layer, the
 * capture area and two buttons. KingPicture draws the same scene twice, once on the visible card
 * and once in the hidden area that is captured, each with its own caption. A change to KingPicture
 * therefore alters both what the player sees and what is shared.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The tower's end: the king's card to share and the way on to the last screen.</summary>
public static class EndSharePanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<EndSharePanel>(resources, EndScreenParts.Between<EndSharePanel>(Build));

    static void Build(EndSharePanel panel, RectTransform root)
    {
        // Starts fully clear because EndSharePanel fades it to 0.7 on Show and back to 0 on Hide.
        var black = UIFactory.CreateImage(root, "BlackBackground", Color.Black.WithAlpha(0f));
        black.RectTransform.Stretch();
        panel.BlackBackground = black;
        EndScreenParts.ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.YouAreNowKing, 70f, -240f);
        var card = UIFactory.CreateRect("KingCard", root).Place(Mid, Mid, new Vector2(0f, 60f), new Vector2(760f, 820f));
        KingPicture(card, ScriptTerms.StageCompletedPanel.IAmKingPanelImage);
        // The shared picture, drawn over the card only while it is captured.
        var capture = UIFactory.CreateRect("ScreenShotRenderRect", root).Place(Mid, Mid, new Vector2(0f, 60f), new Vector2(800f, 800f));
        UIFactory.CreateImage(capture, "Background", MenuLook.Purple).RectTransform.Stretch();
        KingPicture(capture, ScriptTerms.StageCompletedPanel.IAmKingShareImage);
        // Switched off only after its contents are built; EndSharePanel.Show switches it off again
        // at each opening.
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;
        // The two buttons sit 230 to either side of the centre and are 420 wide, which leaves 40
        // units between them.
        var share = MenuLook.Button(root, "ShareButton", ScriptTerms.Misc.ShareOK, MenuLook.Purple, out _);
        share.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-230f, 220f), new Vector2(420f, 140f));
        panel.ShareButton = share;
        var proceed = MenuLook.Button(root, "ProceedButton", ScriptTerms.StageCompletedPanel.EndPopButton, MenuLook.Green, out _);
        proceed.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(230f, 220f), new Vector2(420f, 140f));
        panel.ProceedButton = proceed;
    }

    // The passengers cheering their king: one wearing the crown in a golden glow, the others around its feet.
    static void KingPicture(RectTransform parent, string captionTerm)
    {
        // Positions here are fixed distances from the parent's centre, while the caption uses
        // fractions of the parent. The 760 by 820 card and the 800 by 800 capture area thus get
        // the same figures but slightly different caption boxes.
        var glow = Image(parent, "Glow", Color.White.WithAlpha(0.14f), Sprite.Circle(400, "KingGlow"), Mid, new Vector2(0f, 120f), new Vector2(520f, 520f));
        glow.RaycastTarget = false;
        for (int i = 0; i < 8; i++)
        {
            // Eight sparkles stand an eighth of a turn apart on an ellipse around the glow's
            // centre at y 120. Index 0 lands at (300, 120) and index 2, a quarter turn on, at (0,
            // 400). Even ones are 56 wide and odd ones 36, so large and small alternate.
            float a = i * MathF.Tau / 8f;
            Image(parent, "Sparkle", HUDLook.Star, Sprite.Star(60, "KingSparkle"), Mid,
                new Vector2(MathF.Cos(a) * 300f, 120f + MathF.Sin(a) * 280f), new Vector2(i % 2 == 0 ? 56f : 36f, i % 2 == 0 ? 56f : 36f));
        }
        var crown = Image(parent, "Crown", Color.White, PictureLook.Portrait(parent.GameObject, "Blue", null, "Hat_Crown"), Mid,
            new Vector2(0f, 140f), new Vector2(400f, 400f));
        crown.PreserveAspect = true;
        string[] crowd = ["Green", "Orange", "Purple", "Red"];
        // Subtracting 1.5 centres the four figures, and the extra 40 pushes each pair outwards to
        // open a gap under the crown: x becomes -295, -125, 125 and 295. The 1.5 and the split at
        // 2 both depend on there being four names.
        for (int i = 0; i < crowd.Length; i++)
            Image(parent, "Cheering " + crowd[i], Color.White, PictureLook.Portrait(parent.GameObject, crowd[i]),
                Mid, new Vector2((i - 1.5f) * 170f + (i < 2 ? -40f : 40f), -110f), new Vector2(170f, 170f)).PreserveAspect = true;
        var caption = MenuLook.Term(parent, "Caption", captionTerm, 64f, Color.White);
        caption.Bold = true;
        caption.RectTransform.Place(new Vector2(0.05f, 0.04f), new Vector2(0.95f, 0.26f), Vector2.Zero, Vector2.Zero);
    }
}
