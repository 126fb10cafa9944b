/*
 * Exercises AnimationPlayer and AnimationClip on small object trees, mostly by running a headless
 * world frame by frame and reading the parts' transforms. Clip values are offsets from the pose a
 * part had when first touched: moves are added to it and scales multiply it, which is why expected
 * numbers combine the two. A clip's first frame shows time zero, so tests write 1 + n frames to
 * get n steps. Some tests call Evaluate directly instead, to measure the player's allocations
 * without the rest of the frame. The last class covers clips or clocks that stand still while
 * something else moves a part.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

public class AnimationPlayerTests
{
    /// <summary>
    /// Length of one RunFrames step in seconds; the clip time checks count in it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A model root with body/arm and body/leg, the arm away from the origin so offsets show.</summary>
    private sealed class Model
    {
        public readonly SceneObject Root, Body, Arm, Leg;
        public readonly AnimationPlayer Player;

        /// <summary>
        /// The objects are created without being handed a world, so each test makes its TestWorld
        /// before its Model. The arm gets a position, turn and scale of its own, so a clip that
        /// replaced the rest pose instead of building on it would give visibly different numbers.
        /// </summary>
        public Model()
        {
            Root = new SceneObject("model");
            Body = new SceneObject("body", Root);
            Arm = new SceneObject("arm", Body);
            Leg = new SceneObject("leg", Body);
            Arm.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
            Arm.Transform.LocalEuler = new Vector3(0, 90, 0);
            Arm.Transform.LocalScale = new Vector3(2f);
            Player = Root.AddComponent<AnimationPlayer>();
        }
    }

    // Arm swings forward and back, 0.5 s, linear so mid values are easy to check.
    private static AnimationClip Swing(bool loop = false) => new AnimationClip("swing", 0.5f, loop)
        .Move("body/arm", Interp.Linear, (0f, Vector3.Zero), (0.5f, new Vector3(0, 0.5f, 0)))
        .Rotate("body/arm", Interp.Linear, (0f, Vector3.Zero), (0.5f, new Vector3(-90, 0, 0)))
        .ScaleUniform("body/arm", Interp.Linear, (0f, 1f), (0.5f, 0.5f));

    /// <summary>
    /// Both keys carry the same offset, so the clip's time runs while its pose stays put. That
    /// makes any change in the part come from fading or switching, not from the clip.
    /// </summary>
    private static AnimationClip Hold(string name, string path, Vector3 offset) =>
        new AnimationClip(name, 1f, loop: true).Move(path, (0f, offset), (1f, offset));

    /// <summary>
    /// The tolerance is the distance between the two points, not a limit per component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Clip_length_loop_end_and_speed()
    {
        using var t = new TestWorld();
        var m = new Model();
        m.Player.AddClip(Swing());
        m.Player.AddClip(new AnimationClip("spin", 0.5f, loop: true).Rotate("body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 360, 0))));
        Assert.Equal(0.5f, m.Player.GetClipLength("swing"));
        // An unknown name gives zero rather than an exception.
        Assert.Equal(0f, m.Player.GetClipLength("nope"));

        // The frame a clip starts shows its first pose; every later frame adds a step.
        m.Player.Play("spin");
        // 45 steps are 0.75 s, which wraps once in the 0.5 s loop and leaves 0.25 s.
        t.Host.RunFrames(1 + 45);
        Assert.True(m.Player.IsPlaying);
        Assert.Equal(45 * Frame % 0.5f, m.Player.ClipTime, 3);

        // At speed 2 each frame counts as two, so 6 frames after the starting one give 12/60 = 0.2
        // s.
        m.Player.Speed = 2f;
        m.Player.Play("swing");
        t.Host.RunFrames(1 + 6);
        Assert.Equal(12 * Frame, m.Player.ClipTime, 3);

        t.Host.RunSeconds(1f);
        Assert.False(m.Player.IsPlaying);
        Assert.Equal("swing", m.Player.CurrentClip);
        // Compared exactly: time stops on the clip's length and does not overshoot by part of a
        // frame.
        Assert.Equal(0.5f, m.Player.ClipTime);
        // A one-shot holds its last pose, relative to the default one.
        AssertNear(new Vector3(0.5f, 1.5f, 0), m.Arm.Transform.LocalPosition);
        // The rest scale of 2 times the last key's 0.5 gives 1.
        AssertNear(new Vector3(1f), m.Arm.Transform.LocalScale);
    }

    [Fact]
    public void Play_continues_a_running_clip_restarts_an_ended_one_or_on_request()
    {
        using var t = new TestWorld();
        var m = new Model();
        m.Player.AddClip(Swing());
        m.Player.AddClip(Hold("walk", "body/leg", Vector3.UnitZ));

        m.Player.Play("walk");
        t.Host.RunFrames(20);
        float before = m.Player.ClipTime;
        // Playing the clip that already runs counts as success and leaves its time alone; the next
        // frame simply adds one step.
        Assert.True(m.Player.Play("walk"));
        t.Host.RunFrame();
        Assert.Equal(before + Frame, m.Player.ClipTime, 4);

        // With restart the same call goes back to zero, and the following frame shows that first
        // pose.
        m.Player.Play("walk", restart: true);
        t.Host.RunFrame();
        Assert.Equal(0f, m.Player.ClipTime);

        // Content may swap a clip for a new version while it plays.
        m.Player.AddClip(Hold("walk", "body/arm", Vector3.UnitY));
        t.Host.RunFrames(10);
        Assert.Equal("walk", m.Player.CurrentClip);

        m.Player.Play("swing");
        // One second is twice the clip's length, so it has ended and a plain Play must start it
        // over.
        t.Host.RunSeconds(1f);
        Assert.False(m.Player.IsPlaying);
        m.Player.Play("swing");
        t.Host.RunFrame();
        Assert.True(m.Player.IsPlaying);
        Assert.Equal(0f, m.Player.ClipTime);

        Assert.False(m.Player.Play("fly_up"));
        // Asked twice but warned once, so code that asks every frame does not fill the log. The
        // refused call also leaves "swing" as the current clip.
        Assert.False(m.Player.Play("fly_up"));
        Assert.Equal(1, t.World.Log.WarningCount);
        Assert.Equal("swing", m.Player.CurrentClip);
    }

    [Fact]
    public void Reset_puts_parts_back_in_the_pose_they_had_when_first_touched()
    {
        using var t = new TestWorld();
        var m = new Model();
        var restPos = m.Arm.Transform.LocalPosition;
        var restRot = m.Arm.Transform.LocalRotation;
        m.Player.AddClip(Swing(loop: true));
        m.Player.Play("swing");
        // Stops 0.3 s into a 0.5 s loop, where the arm is well away from rest.
        t.Host.RunSeconds(0.3f);
        Assert.NotEqual(restPos, m.Arm.Transform.LocalPosition);

        m.Player.ResetToDefaultPose();
        Assert.Equal(restPos, m.Arm.Transform.LocalPosition);
        // The dot product of two equal unit quaternions is 1, so this compares rotations while
        // allowing for rounding.
        Assert.True(Quaternion.Dot(restRot, m.Arm.Transform.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(2f), m.Arm.Transform.LocalScale);
        Assert.False(m.Player.IsPlaying);
        // Reset forgets the clip as well as stopping it, so there is nothing to fade from on the
        // next Play.
        Assert.Null(m.Player.CurrentClip);

        // Nothing moves on until the next play, which starts from the rest pose without a blend.
        t.Host.RunFrames(5);
        Assert.Equal(restPos, m.Arm.Transform.LocalPosition);
        m.Player.Play("swing", restart: true);
        Assert.False(m.Player.IsFading);
    }

    [Fact]
    public void Cross_fade_blends_briefly_then_lands_exactly_on_the_new_clip()
    {
        using var t = new TestWorld();
        var m = new Model();
        var legRest = m.Leg.Transform.LocalPosition;
        var armRest = m.Arm.Transform.LocalPosition;
        m.Player.AddClip(Hold("a", "body/arm", new Vector3(1, 0, 0)));
        m.Player.AddClip(Hold("b", "body/leg", new Vector3(0, 1, 0)));
        m.Player.Play("a");
        t.Host.RunFrames(10);
        AssertNear(armRest + Vector3.UnitX, m.Arm.Transform.LocalPosition);

        m.Player.Play("b");
        // Four frames land in the middle of the fade: the arm is on its way from 1 back to 0 while
        // the leg rises from 0 towards 1, hence the open ranges below.
        t.Host.RunFrames(4);
        Assert.True(m.Player.IsFading);
        float x = m.Arm.Transform.LocalPosition.X - armRest.X;
        Assert.InRange(x, 0.01f, 0.99f);
        Assert.InRange(m.Leg.Transform.LocalPosition.Y - legRest.Y, 0.01f, 0.99f);

        // About 13 frames after the switch in total. The test thus relies on a default fade longer
        // than 4 frames and shorter than roughly 0.22 s.
        t.Host.RunSeconds(0.15f);
        Assert.False(m.Player.IsFading);
        Assert.Equal(armRest, m.Arm.Transform.LocalPosition);   // the arm left alone by "b" is back at rest
        AssertNear(legRest + Vector3.UnitY, m.Leg.Transform.LocalPosition, 1e-6f);
    }

    [Fact]
    public void Events_fire_once_per_pass_and_may_switch_clips()
    {
        using var t = new TestWorld();
        var m = new Model();
        m.Player.AddClip(Swing());
        // One key is enough here: the clip is only a 0.5 s clock for its event.
        m.Player.AddClip(new AnimationClip("loop", 0.5f, loop: true).Move("body/leg", (0f, Vector3.Zero)));
        m.Player.AddClip(Hold("idle", "body/leg", Vector3.Zero));
        int start = 0, hit = 0, cycles = 0;
        m.Player.AddEvent("swing", 0f, () => start++);
        m.Player.AddEvent("swing", 0.25f, () => hit++);
        // Sits exactly on the clip's end and switches clips from inside the callback. It must
        // still fire, and the player must then carry on with "idle" rather than finish "swing".
        m.Player.AddEvent("swing", 0.5f, () => m.Player.Play("idle"));
        m.Player.AddEvent("loop", 0.1f, () => cycles++);

        m.Player.Play("swing");
        t.Host.RunSeconds(1f);
        Assert.Equal((1, 1), (start, hit));
        Assert.Equal("idle", m.Player.CurrentClip);

        m.Player.Play("swing");
        m.Player.Play("swing");          // still running: no second start
        // Stops short of the event at 0.25 s, so the start count rises to 2 while the hit count
        // stays at 1.
        t.Host.RunSeconds(0.2f);
        Assert.Equal((2, 1), (start, hit));

        m.Player.Play("loop");
        t.Host.RunSeconds(1.05f);        // passes 0.1 s and 0.6 s of the loop
        // The next pass would reach the event at 1.1 s, just after the run stops.
        Assert.Equal(2, cycles);
    }

    /// <summary>
    /// Expected values for t from 0 to 1: Smooth gives 3t² - 2t³, so 0.25 becomes 0.1875 - 0.03125
    /// = 0.15625. EaseIn gives t² and EaseOut 1 - (1 - t)². Step keeps the earlier key until the
    /// next is reached, and times outside the keys take the nearest one.
    /// </summary>
    [Theory]
    [InlineData(Interp.Linear, 0.25f, 0.25f)]
    [InlineData(Interp.Smooth, 0.25f, 0.15625f)]
    [InlineData(Interp.EaseIn, 0.5f, 0.25f)]
    [InlineData(Interp.EaseOut, 0.5f, 0.75f)]
    [InlineData(Interp.Step, 0.99f, 0f)]
    [InlineData(Interp.Linear, -1f, 0f)]
    [InlineData(Interp.Linear, 2f, 1f)]
    public void Channels_interpolate_between_keys(Interp interp, float time, float expected)
    {
        var clip = new AnimationClip("c", 1f);
        // Keys added out of order are sorted.
        var ch = clip.Channel("p", ChannelTarget.Position, interp).Key(1f, Vector3.One).Key(0f, Vector3.Zero);
        Assert.Equal(expected, ch.Evaluate(time).X, 5);
    }

    [Fact]
    public void Oscillation_swings_around_the_default_pose_and_joins_up_at_the_loop()
    {
        using var t = new TestWorld();
        var m = new Model();
        m.Player.AddClip(new AnimationClip("bob", 1f, loop: true)
            .Oscillate("body/leg", ChannelTarget.Position, new Vector3(0, 0.2f, 0))
            .Oscillate("body/arm", ChannelTarget.Scale, new Vector3(0.5f), phase: 0.25f));
        m.Player.Play("bob");
        t.Host.RunFrames(1 + 15);          // a quarter of the way: top of the bob
        Assert.Equal(0.2f, m.Leg.Transform.LocalPosition.Y, 3);
        // The arm runs a quarter cycle ahead, so it is at the half-way point here: the swing
        // passes zero and the scale is the rest value 2.
        Assert.Equal(2f, m.Arm.Transform.LocalScale.X, 3);
        t.Host.RunFrames(45);              // wrapped back to the start
        Assert.Equal(0f, m.Leg.Transform.LocalPosition.Y, 3);
        // At the loop start the arm's phase puts it at its peak: 2 times (1 + 0.5) = 3.
        Assert.Equal(2f * 1.5f, m.Arm.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Missing_parts_are_reported_and_skipped_and_procedural_poses_run()
    {
        using var t = new TestWorld();
        var m = new Model();
        var clip = new AnimationClip("wave", 1f, loop: true).Move("body/tail", (0f, Vector3.One));
        // Part gives the number the procedural callback uses to address the leg; the callback
        // receives the clip time and writes offsets like a channel does.
        int leg = clip.Part("body/leg");
        clip.Procedural((pose, time) => pose.Move(leg, new Vector3(0, time, 0)));
        m.Player.AddClip(clip);
        m.Player.Play("wave");
        t.Host.RunFrames(1 + 30);
        // One warning for the absent tail over 31 frames, and the leg below still moves.
        Assert.Equal(1, t.World.Log.WarningCount);
        Assert.Equal(30 * Frame, m.Leg.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Playing_and_blending_allocate_nothing_once_warm()
    {
        using var t = new TestWorld();
        var m = new Model();
        m.Player.AddClip(Swing(loop: true));
        m.Player.AddClip(Hold("b", "body/leg", Vector3.UnitY));
        // A static lambda captures nothing, so the event itself brings no garbage into the
        // measurement.
        m.Player.AddEvent("swing", 0.2f, static () => { });
        m.Player.Play("swing");
        // Both clips and one switch are played before measuring, so buffers made on first use are
        // not counted.
        for (int i = 0; i < 30; i++) m.Player.Evaluate(Frame);
        m.Player.Play("b");
        for (int i = 0; i < 30; i++) m.Player.Evaluate(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Switches at frames 0, 40, 80 and so on, alternating the clips. At 40 frames apart
            // each fade has time to finish, so fading and steady play are both measured.
            if (i % 40 == 0) m.Player.Play(i % 80 == 0 ? "swing" : "b");
            m.Player.Evaluate(Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_player_with_room_made_ahead_poses_as_one_without_and_its_first_placement_allocates_nothing()
    {
        using var t = new TestWorld();
        var plain = new Model();
        var ahead = new Model();
        foreach (var m in new[] { plain, ahead })
        {
            m.Player.AddClip(Swing());
            m.Player.AddClip(Hold("walk", "body/leg", Vector3.UnitZ));
        }
        // Making room must not record the rest pose, which is why the arm is moved only
        // afterwards.
        ahead.Player.ReserveParts();
        // Moved after the room was made: the rest pose is still the one the part has when first posed.
        foreach (var m in new[] { plain, ahead }) m.Arm.Transform.LocalPosition = new Vector3(0.25f, 1f, 0f);
        t.Host.RunFrame();

        // Only the player with reserved room is measured; the plain one is reset after the
        // reading, so its allocations do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ahead.Player.ResetToDefaultPose();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        plain.Player.ResetToDefaultPose();

        foreach (var clip in new[] { "swing", "walk" })
        {
            plain.Player.Play(clip);
            ahead.Player.Play(clip);
            // Twelve frames are 0.2 s: "swing" is still moving then, and the fade into "walk" is
            // over.
            t.Host.RunFrames(12);
            foreach (var (a, b) in new[] { (ahead.Arm, plain.Arm), (ahead.Leg, plain.Leg) })
                Assert.Equal((b.Transform.LocalPosition, b.Transform.LocalRotation, b.Transform.LocalScale),
                    (a.Transform.LocalPosition, a.Transform.LocalRotation, a.Transform.LocalScale));
        }
        // The comparisons above would pass if both players were wrong in the same way; this pins
        // the result to a known value.
        AssertNear(Vector3.UnitZ, ahead.Leg.Transform.LocalPosition);
    }
}

public class FrozenPoseTests
{
    [Fact]
    public void A_clip_that_holds_one_pose_puts_back_a_part_someone_moved()
    {
        using var t = new TestWorld();
        var root = new SceneObject("model");
        var arm = new SceneObject("arm", root);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var player = root.AddComponent<AnimationPlayer>();
        player.Play(new AnimationClip("hold", 1f, loop: true).Move("arm", (0f, new Vector3(0, 2, 0)), (1f, new Vector3(0, 2, 0))));
        t.Host.RunFrames(10);
        // Rest position (1, 0, 0) plus the held offset (0, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), arm.Transform.LocalPosition);

        // The clip's value does not change between frames, so a player that skipped unchanged
        // poses without looking at the part would leave it here.
        arm.Transform.LocalPosition = Vector3.Zero;
        arm.Transform.LocalScale = new Vector3(3);
        t.Host.RunFrame();
        Assert.Equal(new Vector3(1, 2, 0), arm.Transform.LocalPosition);
        // The clip has no scale channel, yet the scale returns to its rest value: a touched part
        // is posed as a whole.
        Assert.Equal(Vector3.One, arm.Transform.LocalScale);
    }

    [Fact]
    public void While_time_stands_still_the_pose_holds_yet_a_moved_part_or_a_replaced_clip_is_posed_again()
    {
        using var t = new TestWorld();
        var root = new SceneObject("model");
        var arm = new SceneObject("arm", root);
        var player = root.AddComponent<AnimationPlayer>();
        player.Play(new AnimationClip("wave", 1f, loop: true).Move("arm", Interp.Linear, (0f, Vector3.Zero), (1f, new Vector3(0, 1, 0))));
        // One starting frame and 30 steps give about 0.5 s, and the linear move makes y about 0.5.
        t.Host.RunFrames(31);
        float y = arm.Transform.LocalPosition.Y;
        Assert.InRange(y, 0.45f, 0.55f);

        t.World.Time.Scale = 0f;
        t.Host.RunFrames(5);
        // Compared exactly: a scale of zero must not let the pose drift at all.
        Assert.Equal(y, arm.Transform.LocalPosition.Y);

        arm.Transform.LocalPosition = new Vector3(3, 3, 3);       // someone moves the part: the clip puts it back
        t.Host.RunFrame();
        Assert.Equal(new Vector3(0, y, 0), arm.Transform.LocalPosition);

        // The clip replaced under the same name: its pose shows at once, time still frozen.
        player.AddClip(new AnimationClip("wave", 1f, loop: true).Move("arm", (0f, new Vector3(2, 0, 0)), (1f, new Vector3(2, 0, 0))));
        t.Host.RunFrame();
        Assert.Equal(new Vector3(2, 0, 0), arm.Transform.LocalPosition);

        // Once time runs again, the replacement must stay in force rather than the clip it took
        // over from.
        t.World.Time.Scale = 1f;
        t.Host.RunFrame();
        Assert.Equal(new Vector3(2, 0, 0), arm.Transform.LocalPosition);
    }

}
