/*
 * Checks small UI helpers on objects built in memory, without a host: raising events that may be
 * null, adding fields to a form, and scaling the styles of a skin.
 */
using Engine.Http;
using Engine.UI;
using Varn.Extensions;

namespace Varn.Tests.UIExtensionsTests;

public class MiscExtensionsUITests
{
    [Fact]
    public void SafeInvoke_raises_present_UI_events_and_skips_absent_ones()
    {
        UIEvent? none = null;
        UIEvent<int>? noneWithValue = null;
        // An extension method can be called on a null reference, so the helper itself must handle
        // null; these two calls pass by not throwing.
        none.SafeInvoke();
        noneWithValue.SafeInvoke(3);

        var calls = new List<string>();
        var clicked = new UIEvent();
        clicked.AddPersistentListener(() => calls.Add("authored"));
        clicked.AddListener(() => calls.Add("code"));
        var changed = new UIEvent<int>();
        changed.AddListener(v => calls.Add("value " + v));
        clicked.SafeInvoke();
        changed.SafeInvoke(7);
        Assert.Equal(["authored", "code", "value 7"], calls);
    }

    [Fact]
    public void AddField_appends_a_data_section()
    {
        var form = new MultipartForm();
        MiscExtensions.AddField(form, "name", "value");
        // An empty value still adds a section, hence the count of 2.
        MiscExtensions.AddField(form, "other", "");
        Assert.Equal(2, form.Count);
    }
}

public class InterfaceSkinTests
{
    sealed class GameSkin : InterfaceSkin
    {
        /// <summary>
        /// A style declared by the derived skin and not listed in CustomStyles, so Scale must find
        /// it as well: 5 becomes 8.
        /// </summary>
        public InterfaceStyle Title = new() { Name = "title", FontSize = 5 };
    }

    [Fact]
    public void Scale_touches_every_style_once_and_rounds_font_sizes_to_even()
    {
        var skin = new GameSkin();
        skin.Button.FontSize = 5;
        skin.Button.FixedHeight = 10;
        skin.Button.FixedWidth = 3;
        skin.Button.ContentOffset = new System.Numerics.Vector2(1, -2);
        skin.Label = skin.Button; // shared with a custom style too: still scaled once
        // Three references now lead to one style. Scaling once per reference would take its font
        // size from 5 to 8, 12 and then 18.
        skin.CustomStyles.Add(skin.Button);
        var custom = new InterfaceStyle { FontSize = 7 };
        skin.CustomStyles.Add(custom);

        skin.Scale(1.5f);
        Assert.Equal(8, skin.Button.FontSize); // 7.5 rounds to 8
        Assert.Equal(15f, skin.Button.FixedHeight);
        Assert.Equal(4.5f, skin.Button.FixedWidth);
        Assert.Equal(new System.Numerics.Vector2(1.5f, -3f), skin.Button.ContentOffset);
        Assert.Equal(10, custom.FontSize); // 10.5 rounds to 10
        Assert.Equal(8, skin.Title.FontSize);
        Assert.Equal(0, skin.Box.FontSize);
    }
}
