/*
 * Checks the gain, pan and muffle that the audio system works out for a positional source, mostly
 * by asking for the mix directly without playing anything. Helpers place a speaker and a listener,
 * and walls are box colliders that a raycast occlusion finds in the physics world. Occlusion is
 * off until a test assigns it, so a muffle of zero is the starting state. One test plays a voice
 * and steps frames to see that the same numbers reach the backend.
 */
using System.Numerics;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Engine.Tests.Audio;

/// <summary>Where a positional sound is heard from: gain with distance, pan with direction from the listener, muffle through walls.</summary>
public sealed class SpatialMixTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private AudioSystem Audio => _rt.GetSystem<AudioSystem>();

    /// <summary>
    /// The limits 1 and 21 leave a span of 20, so at distance d between them the gain is 1 - (d -
    /// 1) / 20.
    /// </summary>
    private AudioSource Speaker(Vector3 at)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Transform.Position = at;
        s.Spatial = true;
        s.MinDistance = 1f;
        s.MaxDistance = 21f;
        s.Clip = AudioClip.Generate("tone", 1, t => (float)Math.Sin(t * 600));
        s.Loop = true;
        return s;
    }

    /// <summary>
    /// Yaw is in degrees; a positive angle turns the listener to its right, so a speaker straight
    /// ahead ends up on the left.
    /// </summary>
    private AudioListener Ear(Vector3 at, float yaw)
    {
        var ear = new SceneObject("Ear").AddComponent<AudioListener>();
        ear.Transform.Position = at;
        ear.Transform.Rotation = MathX.FromEuler(0, yaw, 0);
        return ear;
    }

    // Speaker at (0, 0, 10). Gains: linear from full at 1 to silent at 21.
    public static TheoryData<string, float, float, float, float, float> Poses => new()
    {
        { "facing it, 10 away", 0, 0, 0, 1f - 9f / 20f, 0f },
        { "facing away", 0, 0, 180, 1f - 9f / 20f, 0f },
        { "turned left: it is on the right", 0, 0, -90, 1f - 9f / 20f, AudioSystem.PanWidth },
        { "turned right: it is on the left", 0, 0, 90, 1f - 9f / 20f, -AudioSystem.PanWidth },
        { "beside it, 45 degrees", -5, 5, 0, 1f - (MathF.Sqrt(50) - 1f) / 20f, MathF.Sqrt(0.5f) * AudioSystem.PanWidth },
        { "within the full-volume distance", 0, 9.5f, 0, 1f, 0f },
        { "out of hearing", 0, -12, 0, 0f, 0f },
    };

    /// <summary>
    /// Pan is the sideways part of the direction times PanWidth, so a speaker behind pans like one
    /// in front. For the 45 degree row the offset is (5, 5): distance 7.07, gain 1 - 6.07 / 20 =
    /// 0.70, sideways part 0.707.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void Gain_and_pan_follow_the_listeners_pose(string pose, float x, float z, float yaw, float gain, float pan)
    {
        var s = Speaker(new Vector3(0, 0, 10));
        Ear(new Vector3(x, 0, z), yaw);

        var mix = Audio.Mix(s);
        // The checks are written out by hand so that a failure names the pose.
        Assert.True(MathF.Abs(gain - mix.Gain) < 1e-4f, $"{pose}: gain {mix.Gain}, expected {gain}");
        Assert.True(MathF.Abs(pan - mix.Pan) < 1e-4f, $"{pose}: pan {mix.Pan}, expected {pan}");
        Assert.Equal(0f, mix.Muffle);
    }

    [Fact]
    public void A_wall_between_muffles_and_quietens_and_moving_round_it_clears_the_sound()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.2f);
        var s = Speaker(new Vector3(0, 0, 10));
        var ear = Ear(Vector3.Zero, 0);
        // Taken before occlusion is assigned, as the unmuffled reference: 1 - 9 / 20 = 0.55.
        float open = Audio.Mix(s).Gain;
        Audio.Occlusion = new RaycastOcclusion(_rt.GetSystem<PhysicsWorld>());

        var behind = Audio.Mix(s);
        Assert.Equal(0.6f, behind.Muffle, 4);
        // Muffle also lowers the gain, blending from the open value at 0 down to OccludedGain
        // times that value at 1.
        Assert.Equal(open * (1f - 0.6f * (1f - AudioSystem.OccludedGain)), behind.Gain, 4);

        // From here the line to the speaker crosses the wall's depth, z = 5, at x = 3. The wall
        // reaches only to x = 2, so the line passes beside it.
        ear.Transform.Position = new Vector3(6, 0, 0);
        Manor.Engine.Physics.Physics.SyncTransforms();
        Assert.Equal(0f, Audio.Mix(s).Muffle);
    }

    [Fact]
    public void Two_walls_fully_muffle_and_an_ignored_collider_does_not_count()
    {
        foreach (float z in new[] { 3f, 6f })
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, z);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.2f);
        }
        var s = Speaker(new Vector3(0, 0, 10));
        // This collider surrounds the speaker's own position, so rays towards the speaker would
        // hit it if it were not ignored.
        var body = s.Owner.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.6f, 2f, 0.6f);
        Ear(Vector3.Zero, 0);
        var occlusion = new RaycastOcclusion(_rt.GetSystem<PhysicsWorld>()) { Ignore = c => c.Owner == s.Owner };
        Audio.Occlusion = occlusion;

        // Two walls at 0.6 each would add up to 1.2; the result stops at 1. At that ceiling an
        // extra hit from the speaker's body would not show, which is why the next check is needed.
        Assert.Equal(1f, Audio.Mix(s).Muffle);
        // Starting at z = 4.5 leaves only the wall at 6 in the way. Exactly 0.6 shows that the
        // speaker's own collider was left out.
        Assert.Equal(0.6f, occlusion.Occlusion(new Vector3(0, 0, 4.5f), s.Transform.Position), 4);
    }

    [Fact]
    public void The_backend_is_given_the_mix_of_a_playing_voice_every_frame()
    {
        var backend = new MuffleRecorder(() => _rt.Time.UnscaledTime);
        Audio.UseBackend(backend);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.2f);
        Audio.Occlusion = new RaycastOcclusion(_rt.GetSystem<PhysicsWorld>());
        var s = Speaker(new Vector3(0, 0, 10));
        var ear = Ear(new Vector3(6, 0, 0), 0);
        _rt.Step(1f / 60);
        s.Play();
        // No frame has run since Play, so starting a voice already reports its muffle. It is 0
        // because the ear starts to the side, with a free line to the speaker.
        Assert.Equal(0f, Assert.Single(backend.Muffle).Value);

        ear.Transform.Position = Vector3.Zero;
        _rt.Step(1f / 60);
        // The dictionary still has one entry: the moved listener changed the running voice's
        // muffle and did not start another voice.
        Assert.Equal(0.6f, Assert.Single(backend.Muffle).Value, 4);
    }

    [Fact]
    public void A_non_finite_occlusion_counts_as_open()
    {
        var s = Speaker(new Vector3(0, 0, 4));
        Ear(Vector3.Zero, 0);
        // NaN is treated as no obstacle, so a faulty occlusion result leaves the sound audible,
        // while 7 is cut to 1.
        Audio.Occlusion = new Fixed(float.NaN);
        Assert.Equal(0f, Audio.Mix(s).Muffle);
        Audio.Occlusion = new Fixed(7f);
        Assert.Equal(1f, Audio.Mix(s).Muffle);
    }

    private sealed class Fixed(float value) : IAudioOcclusion
    {
        public float Occlusion(Vector3 listener, Vector3 source) => value;
    }

    /// <summary>
    /// Keeps the latest muffle per voice number, so one entry means one voice has been reported.
    /// </summary>
    private sealed class MuffleRecorder(Func<double> clock) : ClockedAudioBackend(clock)
    {
        public Dictionary<int, float> Muffle { get; } = new();

        public override string Name => "recording";
        public override bool IsSilent => false;

        protected override void OnMuffle(int voice, float muffle) => Muffle[voice] = muffle;
    }
}
