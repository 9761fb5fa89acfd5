/*
 * Checks the animator state machine by setting parameters on an Animator component, advancing a
 * TestWorld and reading the state it lands in. Most of the behaviour tests run on the controller
 * that Human() builds, and the Json text supplies a second one for the swap test. Assigning a
 * controller enters its default state at once, but a parameter change moves the animator only when
 * the world is stepped, so tests set values, step, then assert. The remaining tests cover the
 * controller's JSON form, both the round trip and the errors for bad data.
 */
using Korrin.Engine.Animation;
using static Korrin.Engine.Animation.AnimatorController;

namespace Korrin.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Builds a fresh controller per call, so no test sees another's changes. No default state is
    /// named, and the tests rely on the first one added, Idle, being the start. Keep the order of
    /// the AddTransition calls, because Json_RoundTrips looks up the third transition by index.
    /// </summary>
    private static AnimatorController Human() => new AnimatorController { Name = "Human" }
        .AddParameter("Velocity", AnimatorParameterType.Float)
        .AddParameter("Shoot_Type", AnimatorParameterType.Int)
        .AddParameter("Shoot", AnimatorParameterType.Trigger)
        .AddParameter("Dead", AnimatorParameterType.Bool)
        .AddState("Idle").AddState("Walk").AddState("Shoot", length: 0.5f, loop: false).AddState("Die")
        .AddTransition("Idle", "Walk", When("Velocity", AnimatorConditionMode.Greater, 0.4f))
        .AddTransition("Walk", "Idle", When("Velocity", AnimatorConditionMode.Less, 0.4f))
        .AddTransition(AnyState, "Shoot", When("Shoot", AnimatorConditionMode.If), When("Shoot_Type", AnimatorConditionMode.Equals, 2))
        .AddTransition(AnyState, "Die", When("Dead", AnimatorConditionMode.If));

    /// <summary>
    /// Shares only Velocity with Human(). Its default of 7 differs from the 3 set in the swap test,
    /// so reading 3 after the swap proves the value was carried over and not reset.
    /// </summary>
    private const string Json = """
        {
          "Name": "Door",
          "DefaultState": "Closed",
          "Parameters": [ { "Name": "IsOpen", "Type": "Bool" }, { "Name": "Velocity", "Type": "Float", "Default": 7 } ],
          "States": [ { "Name": "Closed" }, { "Name": "Open" } ],
          "Transitions": [
            { "From": "Closed", "To": "Open", "Conditions": [ { "Parameter": "IsOpen", "Mode": "If" } ] },
            { "From": "Open", "To": "Closed", "Conditions": [ { "Parameter": "IsOpen", "Mode": "IfNot" } ] }
          ]
        }
        """;

    [Fact]
    public void Transitions_FollowParameters()
    {
        using var t = new TestWorld();
        var animator = t.Create("man").AddComponent<Animator>();
        animator.Controller = Human();
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetFloat("Velocity", 2);
        t.Step();
        Assert.Equal("Walk", animator.CurrentState);
        Assert.Equal(2f, animator.GetFloat("Velocity"));

        animator.SetInteger("Shoot_Type", 1);
        // Shoot needs both of its conditions. The trigger is set but Shoot_Type is 1, not 2, so
        // the transition must not fire and must not consume the trigger.
        animator.SetTrigger("Shoot");
        t.Step();
        Assert.Equal("Walk", animator.CurrentState); // wrong shoot type: the trigger waits
        Assert.True(animator.IsTriggerSet("Shoot"));
        // Only the integer changes here. The trigger left pending from the earlier step completes
        // the pair, with no second SetTrigger.
        animator.SetInteger("Shoot_Type", 2);
        t.Step();
        Assert.Equal("Shoot", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Shoot")); // used up by the transition
        Assert.Equal(2, animator.GetInteger("Shoot_Type"));

        animator.SetBool("Dead", true);
        t.Step();
        Assert.Equal("Die", animator.CurrentState);
        Assert.True(animator.GetBool("Dead"));
        t.Frames(5);
        Assert.Equal("Die", animator.CurrentState); // no transition from a state into itself
    }

    [Fact]
    public void ResetTrigger_CancelsAPendingTrigger()
    {
        using var t = new TestWorld();
        var animator = t.Create("man").AddComponent<Animator>();
        animator.Controller = Human();
        animator.SetTrigger("Shoot");
        animator.ResetTrigger("Shoot");
        // Set after the reset so that the trigger is the one condition still missing. Staying in
        // Idle then shows that the reset really cleared it.
        animator.SetInteger("Shoot_Type", 2);
        t.Frames(3);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Controller_CanBeSwappedAtRunTime()
    {
        using var t = new TestWorld();
        var animator = t.Create("thing").AddComponent<Animator>();
        var states = new List<string>();
        // Subscribed before the first controller is assigned, so entering a default state is
        // recorded too. That is why the expected list holds Idle and Closed as well as the two
        // stepped transitions.
        animator.StateChanged += (_, to) => states.Add(to);
        animator.Controller = Human();
        animator.SetFloat("Velocity", 3);
        animator.SetBool("Dead", false);
        t.Step();
        Assert.Equal("Walk", animator.CurrentState);

        animator.Controller = AnimatorController.FromJson(Json);
        // Read without a step: the assignment itself leaves Walk, which the new controller lacks,
        // and enters its DefaultState.
        Assert.Equal("Closed", animator.CurrentState);
        Assert.Equal(3f, animator.GetFloat("Velocity")); // shared parameter kept
        Assert.False(animator.GetBool("Dead")); // not in the new controller: gone
        animator.SetBool("IsOpen", true);
        t.Step();
        Assert.Equal("Open", animator.CurrentState);
        Assert.Equal(["Idle", "Walk", "Closed", "Open"], states);

        // Writing an unknown parameter does not throw. Two writes must leave a single log line, so
        // a mistake repeated each frame cannot flood the log.
        animator.SetFloat("Nonsense", 1);
        animator.SetFloat("Nonsense", 2);
        Assert.Single(t.Lines, l => l.Text.Contains("'Nonsense'", StringComparison.Ordinal));
    }

    [Fact]
    public void ExitTime_WaitsForTheClip()
    {
        using var t = new TestWorld();
        var c = new AnimatorController { Name = "Once" }.AddState("Attack", length: 0.5f, loop: false).AddState("Idle");
        // No conditions, so progress alone decides. MinProgress 1 means the whole 0.5 s clip: at
        // 0.4 s progress is 0.8 and Attack stays, and at 0.6 s the end has passed and Idle
        // follows.
        c.Transitions.Add(new AnimatorTransition { From = "Attack", To = "Idle", MinProgress = 1 });
        var animator = t.Create("a").AddComponent<Animator>();
        animator.Controller = c;
        t.Seconds(0.4f);
        Assert.Equal("Attack", animator.CurrentState);
        t.Seconds(0.2f);
        Assert.Equal("Idle", animator.CurrentState);
    }

    /// <summary>
    /// Each row pairs bad text with a fragment the message must hold. Assert.Throws accepts only
    /// the exact type, so even malformed JSON has to surface as FormatException and not as the
    /// parser's own exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"Name\": \"x\", \"States\": [] }", "no states")]
    [InlineData("{ \"Name\": \"x\", \"States\": [ { \"Name\": \"A\" } ], \"Transitions\": [ { \"From\": \"A\", \"To\": \"B\" } ] }", "unknown state 'B'")]
    [InlineData("{ \"Name\": \"x\", \"States\": [ { \"Name\": \"A\" } ], \"Transitions\": [ { \"From\": \"A\", \"To\": \"A\", \"Conditions\": [ { \"Parameter\": \"P\" } ] } ] }", "unknown parameter 'P'")]
    [InlineData("{ not json", "animator controller")]
    public void FromJson_BadData_NamesTheProblem(string json, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Json_RoundTrips()
    {
        var c = Human();
        var back = AnimatorController.FromJson(c.ToJson());
        Assert.Equal(c.States.Select(s => s.Name), back.States.Select(s => s.Name));
        Assert.Equal(c.Transitions.Count, back.Transitions.Count);
        // Index 2 is the AnyState to Shoot transition and index 1 its Shoot_Type condition. Equals
        // is checked there to show that the condition mode survives the text form.
        Assert.Equal(AnimatorConditionMode.Equals, back.Transitions[2].Conditions[1].Mode);
    }
}
