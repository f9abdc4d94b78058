/*
 * Exercises the Animator from outside: parameters go in through SetFloat, SetBool and SetTrigger,
 * and results come back as parameter values, the state name or the position of the object it
 * moves. The damping test needs no stepping, since each SetFloat call carries its own time step.
 * The other two run one Frame, then advance with Steps from PhysicsScene, as movement and state
 * changes are checked only after stepping.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Keeps one entry per OnStateEnter call, so a repeated callback shows up as a longer list.
    /// </summary>
    sealed class Counting : StateMachineBehaviour
    {
        public readonly List<string> Entered = [];
        public override void OnStateEnter(Animator animator, string state) => Entered.Add(state);
    }

    [Fact]
    public void Damped_writes_approach_the_target_without_overshoot_and_undamped_ones_land_at_once()
    {
        var a = new World().CreateObject("a").AddComponent<Animator>();
        a.SetFloat("Forward", 1f, 0.6f, 0.06f);
        // One damped write covers 1 − e^(−step/damping) of the gap: 0.06 / 0.6 = 0.1, so about
        // 0.095 of the way from 0 to 1.
        Assert.Equal(1f - MathF.Exp(-0.1f), a.GetFloat("Forward"), 5);
        for (int i = 0; i < 200; i++)
            a.SetFloat("Forward", 1f, 0.6f, 0.06f);
        Assert.InRange(a.GetFloat("Forward"), 0.999f, 1f);
        a.SetFloat("Turn", -0.5f);
        Assert.Equal(-0.5f, a.GetFloat("Turn"));
        Assert.Equal(0f, a.GetFloat("never"));
    }

    [Fact]
    public void Root_motion_walks_the_controller_by_forward_and_turns_it_by_turn()
    {
        var w = NewWorld();
        Ground(w);
        var o = w.CreateObject("walker");
        o.Transform.Position = new Vector3(0f, 0.95f, 0f);
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        var a = o.AddComponent<Animator>();
        a.Controller = cc;
        w.Frame(0.01f);
        a.SetFloat("Forward", 1f);
        Steps(w, 50);
        // Forward 1 gives 0.06 × 1.4 = 0.084 m a step, so 50 steps make 4.2 m.
        Assert.Equal(50 * 0.06f * 1.4f, o.Transform.Position.Z, 1);
        Assert.Equal(0f, o.Transform.Position.X, 3);

        a.SetFloat("Forward", 0f);
        a.SetFloat("Turn", 0.5f);
        Steps(w, 1);
        Assert.True(o.Transform.Forward.X > 0.05f, "a positive turn turns right");
        a.SetBool("Sit", true);
        // Taken after the turning step, so the later comparison covers only the seated steps,
        // where Forward is 1 again yet must not move the walker.
        var z = o.Transform.Position.Z;
        a.SetFloat("Forward", 1f);
        Steps(w, 5);
        Assert.Equal(Animator.SitState, a.StateName);
        Assert.Equal(z, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void State_enter_callbacks_and_the_take_trigger_run_once_per_entry()
    {
        var w = NewWorld();
        var a = w.CreateObject("a").AddComponent<Animator>();
        var sit = new Counting();
        var take = new Counting();
        a.AddBehaviour(Animator.SitState, sit);
        a.AddBehaviour(Animator.TakeState, take);
        w.Frame(0.01f);
        a.SetBool("Sit", true);
        Steps(w, 3);
        a.SetBool("Sit", false);
        Steps(w, 1);
        a.SetBool("Sit", true);
        Steps(w, 1);
        // Three steps spent sitting count as one entry; the second comes from leaving and sitting
        // down again.
        Assert.Equal(2, sit.Entered.Count);

        a.SetTrigger("Take");
        Steps(w, 1);
        Assert.Equal(Animator.TakeState, a.StateName);
        Assert.False(a.IsTriggerSet("Take"));
        Steps(w, 20);
        Assert.Single(take.Entered);
        // Sit is still true, so the state returns there once the take has ended.
        Assert.Equal(Animator.SitState, a.StateName);
    }
}
