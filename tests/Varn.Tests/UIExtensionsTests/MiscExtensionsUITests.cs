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
        MiscExtensions.AddField(form, "other", "");
        Assert.Equal(2, form.Count);
    }
}
