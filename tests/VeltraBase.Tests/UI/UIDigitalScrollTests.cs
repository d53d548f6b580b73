/*
 * Checks a number display that rolls up to a new amount in per-frame steps. Each test builds a
 * scroll with Make, sets a base with SetNum, starts rolling with AddNum and advances the manual
 * loop in frames of a sixtieth of a second. The rolling-state callback writes into a list shared
 * by the helpers and tests, so the order of starts and stops can be checked along with the texts.
 */
using Veltra.Engine;
using Veltra.Engine.UI;

namespace VeltraBase.Tests.UI;

public sealed class UIDigitalScrollTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly List<bool> _states = new();

    private (UIDigitalScroll Scroll, TextWidget Text) Make(bool withText = true)
    {
        var o = new SceneObject("Chips");
        var text = withText ? o.AddComponent<TextWidget>() : null;
        var scroll = o.AddComponent<UIDigitalScroll>();
        scroll.SetCallBack(_states.Add);
        return (scroll, text);
    }

    /// <summary>Frames at 60 per second until rolling stops; the texts shown after each frame.</summary>
    private List<string> RollOut(UIDigitalScroll scroll, TextWidget text, int limit = 200)
    {
        var shown = new List<string>();
        for (var i = 0; i < limit && scroll.GetUpdate(); i++)
        {
            _loop.Step(1.0 / 60);
            shown.Add(text?.Text);
        }
        return shown;
    }

    [Theory]
    [InlineData(600, 60, "10", "600")]
    [InlineData(601, 55, "11", "601")]
    [InlineData(59, 59, "1", "59")]
    public void An_increase_rolls_in_steps_of_a_sixtieth_rounded_up(long increase, int steps, string first, string last)
    {
        var (scroll, text) = Make();
        scroll.SetNum(0, 1);
        scroll.AddNum(increase, 1);
        // GetNum gives the final amount as soon as AddNum returns, before any frame has moved the
        // text.
        Assert.Equal(increase, scroll.GetNum());

        var shown = RollOut(scroll, text);

        Assert.Equal(steps, shown.Count);
        Assert.Equal(first, shown[0]);
        Assert.Equal(last, shown[^1]);
        // SetNum reports false, AddNum reports true, and reaching the amount reports false again.
        Assert.Equal(new[] { false, true, false }, _states);
        Assert.Equal(0, scroll.GetAddNum());
    }

    [Fact]
    public void Adding_during_rolling_keeps_the_final_amount_and_SetNum_stops_at_once()
    {
        var (scroll, text) = Make();
        scroll.SetNum(1000, 1);
        Assert.Equal("1,000", text.Text);
        scroll.AddNum(120, 1);
        _loop.Step(1.0 / 60);
        _loop.Step(1.0 / 60);
        // 120 / 60 gives a step of 2, so two frames lead from 1,000 to 1,004 and leave 116 to go.
        Assert.Equal("1,004", text.Text);
        scroll.AddNum(6000, 1);
        Assert.Equal(7120, scroll.GetNum());
        _loop.Step(1.0 / 60);
        Assert.Equal("1,106", text.Text); // the new step is 6116 / 60 rounded up

        scroll.SetNum(5, 1);
        _loop.Step(1.0 / 60);
        Assert.Equal("5", text.Text);
        Assert.Equal(5, scroll.GetNum());
        Assert.False(scroll.GetUpdate());
        Assert.False(_states[^1]);
    }

    [Fact]
    public void Pausing_from_outside_holds_the_steps_and_a_zero_increase_only_changes_the_display_type()
    {
        var (scroll, text) = Make();
        scroll.SetNum(0, 1);
        scroll.AddNum(600, 1);
        _loop.Step(1.0 / 60);
        // Pausing keeps the remaining amount and the step of 10, so resuming continues from 10 to
        // 20.
        scroll.SetUpdate(false);
        _loop.Step(1.0 / 60);
        _loop.Step(1.0 / 60);
        Assert.Equal("10", text.Text);
        scroll.SetUpdate(true);
        _loop.Step(1.0 / 60);
        Assert.Equal("20", text.Text);

        scroll.SetNum(1234567, 1);
        _states.Clear();
        scroll.AddNum(0, 0);
        // With nothing to add no rolling starts, so the callback stays silent.
        Assert.Empty(_states);
        Assert.Equal("1,234,567", text.Text);
    }

    [Fact]
    public void Without_a_text_widget_it_keeps_counting_and_shows_nothing()
    {
        var (scroll, _) = Make(withText: false);
        scroll.AddNum(90, 1);
        RollOut(scroll, null);
        Assert.Equal(90, scroll.GetNum());
        Assert.False(scroll.GetUpdate());
    }

    [Theory]
    [InlineData(600, 60, 10)]
    [InlineData(601, 60, 11)]
    [InlineData(30, 60, 1)]
    [InlineData(-5, 60, 1)]
    [InlineData(5, 0, 1)]
    public void GetAddSpeed_rounds_up_and_never_goes_below_one(long value, long times, long expected) =>
        Assert.Equal(expected, Make().Scroll.GetAddSpeed(value, times));
}
