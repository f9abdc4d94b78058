using System.Numerics;
using Engine.Rendering;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public class BulletTrailTests
{
    // Distance from p to the polyline through the bullet's positions.
    static float DistanceToPath(Vector3 p, List<Vector3> path)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            Vector3 a = path[i], ab = path[i + 1] - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void A_shots_trails_start_after_its_first_step_follow_the_flight_and_stay_thin_at_their_tail()
    {
        using var rig = new ShotRig();
        // Off the origin, where the template is built, so a point left there would show.
        var muzzle = new Vector3(4f, 1.5f, -3f);
        rig.Shooter.Transform.Position = muzzle;
        rig.Plate(new Vector3(4f, 1.5f, 400f));
        var bullet = rig.Fire()!;
        var trails = new[] { bullet.trail1!, bullet.trail2! };

        var path = new List<Vector3> { muzzle };
        for (int i = 0; i < 4; i++)
        {
            rig.World.Frame(ShotRig.Step);
            path.Add(bullet.Transform.Position);
        }
        Assert.False(bullet.HasHit);
        Assert.True(path[^1].Z > muzzle.Z + 100f);

        foreach (TrailRenderer trail in trails)
        {
            float offset = trail.Transform.LocalPosition.Length();
            int n = trail.PositionCount;
            Assert.True(n >= 3, $"{trail.GameObject.Name} holds {n} points");
            // The oldest point is where the first step carried the bullet (beside it by the trail's
            // offset), not the muzzle at the shooter's eye; the newest is the bullet now.
            var firstStep = path.First(p => Vector3.Distance(p, muzzle) > 1f);
            Assert.Equal(offset, Vector3.Distance(trail.GetPosition(0), firstStep), 3);
            Assert.Equal(offset, Vector3.Distance(trail.GetPosition(n - 1), path[^1]), 3);
            for (int i = 0; i < n; i++)
            {
                Vector3 p = trail.GetPosition(i);
                Assert.True(DistanceToPath(p, path) <= offset + 1e-3f, $"{trail.GameObject.Name} point {i} at {p} is off the flight");
                Assert.True(Vector3.Distance(p, Vector3.Zero) > 1f, $"{trail.GameObject.Name} point {i} sits at the template's origin");
                Assert.True(Vector3.Distance(p, muzzle) > 5f, $"{trail.GameObject.Name} point {i} sits by the muzzle");
            }

            // Young as the tail is, the band there has the end width.
            Assert.True(trail.GetAge(0) < 0.5f * trail.Time);
            var places = new float[n];
            trail.GetBandFractions(places);
            Assert.Equal(trail.EndWidth * trail.WidthMultiplier, trail.WidthAt(places[0]), 6);
            Assert.Equal(trail.StartWidth * trail.WidthMultiplier, trail.WidthAt(places[n - 1]), 6);
            Assert.True(trail.WidthAt(places[0]) < 0.25f * trail.StartWidth);
        }
    }
}
