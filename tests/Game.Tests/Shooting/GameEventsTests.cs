/*
 * Static game events are raised and the calls that reach their listeners are recorded. Listeners
 * attach through the Register members and the Event methods raise them, so a test compares what it
 * attached with what arrived. The fixture is built anew for each test and disposed after it, and
 * the shared collection keeps other tests on the same statics from running in between.
 */
using System.Numerics;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class GameEventsTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Raising_any_event_without_listeners_does_nothing()
    {
        // There is nothing to compare here: an exception from an event without listeners would
        // fail the test by itself, and the log shows that no complaint was written either.
        GameEvents.HitEvent(null, Vector3.One, Vector3.UnitZ);
        GameEvents.FastScopeSetupEvent(300f);
        GameEvents.ScopeSetupViewEvent();
        GameEvents.ScopeViewEvent(true);
        GameEvents.ZoomChangedEvent(0.5f);
        GameEvents.BallisticTablesViewEvent();
        GameEvents.BallisticTablesCloseEvent();
        Assert.Empty(fx.Log.Entries);
    }

    [Fact]
    public void Listeners_run_in_the_order_they_were_attached_and_detach_cleanly()
    {
        var calls = new List<string>();
        // Kept in variables because detaching needs the same delegate; a second lambda with the
        // same text would not be found in the list.
        GameEvents.ZoomChangedDelegate first = z => calls.Add($"first {z}");
        GameEvents.ZoomChangedDelegate second = z => calls.Add($"second {z}");
        GameEvents.ZoomChangedRegister += first;
        GameEvents.ZoomChangedRegister += second;

        GameEvents.ZoomChangedEvent(0.25f);
        GameEvents.ZoomChangedRegister -= first;
        GameEvents.ZoomChangedEvent(0.75f);

        Assert.Equal(["first 0.25", "second 0.25", "second 0.75"], calls);
    }

    [Fact]
    public void A_hit_on_an_unscored_collider_passes_no_target_but_the_shooter_and_the_point()
    {
        (TargetRewardScript? Target, Vector3 Shooter, Vector3 Point)? seen = null;
        GameEvents.HitRegister += (t, s, p) => seen = (t, s, p);

        GameEvents.HitEvent(null, new Vector3(1, 2, 3), new Vector3(4, 5, 600));

        // Checked first, because a null target inside the value is expected while a missing value
        // means the event never came.
        Assert.NotNull(seen);
        Assert.Null(seen.Value.Target);
        Assert.Equal(new Vector3(1, 2, 3), seen.Value.Shooter);
        Assert.Equal(new Vector3(4, 5, 600), seen.Value.Point);
    }

    /// <summary>
    /// The events are raised in another order than they were attached, so a raiser wired to the
    /// wrong field would show as a wrong or misplaced entry.
    /// </summary>
    [Fact]
    public void Each_raiser_reaches_only_its_own_field_with_its_arguments()
    {
        var calls = new List<string>();
        GameEvents.FastScopeSetupRegister += d => calls.Add($"fast {d}");
        GameEvents.ScopeSetupViewRegister += () => calls.Add("setup");
        GameEvents.ScopeViewEventRegister += v => calls.Add($"scope {v}");
        GameEvents.BallisticTablesViewRegister += () => calls.Add("tables open");
        GameEvents.BallisticTablesCloseRegister += () => calls.Add("tables closed");

        GameEvents.FastScopeSetupEvent(450f);
        GameEvents.ScopeViewEvent(false);
        GameEvents.ScopeSetupViewEvent();
        GameEvents.BallisticTablesViewEvent();
        // A table screen that is disabled and then destroyed closes twice.
        GameEvents.BallisticTablesCloseEvent();
        // The second close must reach the listeners too; the raiser does not filter repeats.
        GameEvents.BallisticTablesCloseEvent();

        Assert.Equal(["fast 450", "scope False", "setup", "tables open", "tables closed", "tables closed"], calls);
    }
}
