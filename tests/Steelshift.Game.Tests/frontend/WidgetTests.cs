/*
 * Runs small UI and lifetime components in a test scenario and checks what they have done after a
 * given stretch of game time. The tests build an object switched off, add the component, set its
 * fields and only then activate it, so that whatever runs on enabling sees the final values. Time
 * moves on only through Step and StepSeconds, and Time.TimeScale = 0 plays the part of a pause.
 */
namespace Steelshift.Game.Tests.frontend;

public class WidgetTests
{
    [Fact]
    public void A_typewriter_types_in_game_time_and_a_restart_takes_the_partial_text()
    {
        using var s = Scenario.Empty();
        var go = s.Make("Story");
        go.SetActive(false);
        var text = go.AddComponent<UiText>();
        text.Text = "HELLO";
        var tw = go.AddComponent<UITextTypeWriter>();
        tw.speed = 0.1f;
        go.SetActive(true);
        Assert.Equal("H", text.Text);
        // The first letter is there on activation and the next is due every 0.1 s, so 0.15 s shows
        // two letters; the third would come at 0.2 s.
        s.StepSeconds(0.15f);
        Assert.Equal("HE", text.Text);
        Time.TimeScale = 0;
        s.StepSeconds(1);
        Assert.Equal("HE", text.Text); // frozen while paused
        Time.TimeScale = 1;
        // Enabling takes the text shown at that moment as the new story. Typing had reached "HE",
        // so "LLO" is lost and even a full second types no more than "HE".
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("HE", tw.story);
        s.StepSeconds(1);
        Assert.Equal("HE", text.Text);

        var zero = s.Make("Zero");
        zero.SetActive(false);
        var t2 = zero.AddComponent<UiText>(); t2.Text = "abc";
        zero.AddComponent<UITextTypeWriter>().speed = 0;
        zero.SetActive(true);
        s.Step(3);
        Assert.Equal("abc", t2.Text); // one character per frame, no hang
    }

    /// <summary>
    /// The value of hide is the active state the object ends up with: false switches it off, true
    /// leaves it on.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void HideObj_sets_its_own_state_after_its_delay_and_not_while_paused(bool hide, bool activeAfter)
    {
        using var s = Scenario.Empty();
        var go = s.Make("Notice");
        go.SetActive(false);
        var h = go.AddComponent<HideObj>();
        h.hide = hide; h.time = 1.5f;
        go.SetActive(true);
        // Three paused seconds are twice the 1.5 s delay, yet they must use up none of it; the 1.6
        // s that follow then run past it.
        Time.TimeScale = 0;
        s.StepSeconds(3);
        Assert.True(go.ActiveSelf);
        Time.TimeScale = 1;
        s.StepSeconds(1.6f);
        Assert.Equal(activeAfter, go.ActiveSelf);
    }

    [Fact]
    public void ActivateObj_switches_its_object_off_and_back_and_the_scroll_list_unlocks_later()
    {
        using var s = Scenario.Empty();
        var target = s.Make("Weapons");
        var go = s.Make("Switch");
        go.SetActive(false);
        var a = go.AddComponent<ActivateObj>();
        a.obj = target; a.hide = true; a.activateObj = false;
        go.SetActive(true);
        Assert.True(target.ActiveSelf); // off and on in the same step

        var list = s.Make("List");
        list.SetActive(false);
        var scroll = list.AddComponent<UiScrollList>();
        scroll.Vertical = false; scroll.Horizontal = false;
        list.AddComponent<UIScrollRec>().isHorizontal = true;
        list.SetActive(true);
        // The lock lifts between 0.2 s and 0.4 s after enabling, and only on the axis that
        // isHorizontal picks, so Vertical stays false.
        s.StepSeconds(0.2f);
        Assert.False(scroll.Horizontal);
        s.StepSeconds(0.2f);
        Assert.True(scroll.Horizontal);
        Assert.False(scroll.Vertical);
    }

    [Fact]
    public void Lifetimes_remove_their_object_after_each_enabling()
    {
        using var s = Scenario.Empty();
        var fx = s.Make("Fx");
        fx.SetActive(false);
        fx.AddComponent<LifeTime>().life = 2;
        fx.SetActive(true);
        s.StepSeconds(1.9f);
        // An engine object converts to bool: true while it exists, false once it has been
        // destroyed.
        Assert.True(fx);
        s.StepSeconds(0.2f);
        Assert.False(fx);
    }

    [Theory]
    [InlineData("destroyed first")]
    [InlineData("its scene left")]
    public void A_lifetime_whose_object_is_gone_before_its_time_is_dropped(string how)
    {
        // An explosion still burning when the player leaves the level, or removed early.
        using var s = new Scenario("Sandbox");
        var fx = s.Make("Fx");
        fx.SetActive(false);
        fx.AddComponent<LifeTime>().life = 1;
        fx.SetActive(true);
        s.Step();
        if (how == "destroyed first") EngineObject.Destroy(fx);
        else Scenes.Load("PhysicsSandbox");
        // The 1 s lifetime runs out within these 1.5 s, with its object already gone, and that
        // must raise no exception.
        s.StepSeconds(1.5f);
        Assert.False(fx);
        s.AssertNoExceptions();
    }
}
