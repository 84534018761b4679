/*
 * Tests the lighting controller that turns the clock into a period of the day, a sky look, a sun
 * and moon angle, stars and clouds. Make either builds the full rig with a fixed clock and runs
 * one frame, or returns a bare controller whose methods the test calls directly with an hour.
 * Later classes check the shipped sky file, the refusal of broken ones, and that a running sky and
 * camera allocate nothing. Period changes collect in a list shared by the helpers and the test.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Game.Tests.Ambience;

public class DaytimeLightingTests
{
    private static readonly string SkyPath = Path.Combine(AppContext.BaseDirectory, "content", SkyConfigLoader.SkyFile);

    private readonly CaptureLog _log = new();
    private readonly Engine _engine;
    private readonly FixedClock _clock = new(new DateTime(2026, 5, 1, 12, 0, 0));
    private readonly List<TimeOfDay> _events = new();

    public DaytimeLightingTests() { _engine = StandardEngine.Create(_log); }

    /// <summary>A table whose looks are easy to read back: light intensity = row number, linear curves.</summary>
    private static List<SkyViewConfig> PlainTable() => new()
    {
        Row(TimeOfDay.Night, 5, 1f),
        Row(TimeOfDay.Morning, 8, 2f),
        Row(TimeOfDay.Day, 17, 3f),
        Row(TimeOfDay.Evening, 24, 4f),
    };

    /// <summary>
    /// One number sets the light, the intensity and the balance, and a quarter of it sets the
    /// colours, so rows 1 to 4 give channels from 0.25 to 1 and a test can work out any blend from
    /// the light alone.
    /// </summary>
    private static SkyViewConfig Row(TimeOfDay t, int end, float light) => new()
    {
        TimeOfDay = t, EndHour = end, DirectionalLightIntensity = light, Intensity = light, SkyBalance = light,
        SkyLowerColor = new Rgba(light / 4f, 0, 0), AmbientColor = new Rgba(0, light / 4f, 0),
    };

    /// <summary>
    /// With start on, the sky file supplies the rows unless a table is given, and the first pass
    /// has already run on return. With start off, the plain table is the default, no clock is
    /// attached and no frame runs.
    /// </summary>
    private DaytimeLightingController Make(DateTime? now = null, bool testing = false, IReadOnlyList<SkyViewConfig>? table = null, bool start = true)
    {
        if (now is { } n) _clock.Now = n;
        DaytimeLightingController controller;
        if (start)
        {
            var camera = new GameObject(_engine, "Camera").Transform;
            var sky = SkyConfigLoader.Load(SkyPath);
            if (table != null) sky.Rows = new List<SkyViewConfig>(table);
            // Awake is held back until the clock and the seeded random source have been handed
            // over by Setup.
            using (_engine.DeferAwake())
            {
                controller = SkyRig.Build(_engine, camera, sky, testing: testing);
                controller.Setup(_clock, new SeededRandom(7));
            }
            // Subscribed before the first tick, since that tick may already announce a period and
            // the tests count it.
            controller.TimeOfDayChanged += _events.Add;
            _engine.Tick(1f / 60);
            return controller;
        }
        var obj = new GameObject(_engine, "Lighting");
        controller = obj.AddComponent<DaytimeLightingController>();
        controller.SkyViewConfigs = table ?? PlainTable();
        controller.GeneralLight = obj.AddComponent<Light>();
        controller.TimeOfDayChanged += _events.Add;
        return controller;
    }

    [Theory]
    [InlineData(0, TimeOfDay.Night)]
    [InlineData(4, TimeOfDay.Night)]
    [InlineData(5, TimeOfDay.Morning)]   // a row's end hour belongs to the next row
    [InlineData(7, TimeOfDay.Morning)]
    [InlineData(8, TimeOfDay.Day)]
    [InlineData(16, TimeOfDay.Day)]
    [InlineData(17, TimeOfDay.Evening)]
    [InlineData(23, TimeOfDay.Evening)]
    public void The_sky_table_names_the_period_of_each_hour(int hour, TimeOfDay expected)
    {
        var c = Make(table: SkyConfigLoader.Load(SkyPath).Rows, start: false);
        c.TrackTimeOfDay(hour);
        Assert.Equal(expected, c.CurrentTimeOfDay);
    }

    [Theory]
    [InlineData(2, null)]                 // a night start raises nothing
    [InlineData(7, TimeOfDay.Morning)]
    [InlineData(12, TimeOfDay.Day)]
    [InlineData(18, TimeOfDay.Evening)]
    public void The_first_pass_announces_a_period_other_than_night_once(int hour, TimeOfDay? expected)
    {
        // Make runs the first pass; the five further frames see the same minute and must announce
        // nothing more. Null in the data means a night start, where the period is Night without an
        // event.
        var c = Make(new DateTime(2026, 5, 1, hour, 30, 0));
        for (int i = 0; i < 5; i++) _engine.Tick(1f / 60);
        Assert.Equal(expected is { } e ? new[] { e } : Array.Empty<TimeOfDay>(), _events);
        Assert.Equal(expected ?? TimeOfDay.Night, c.CurrentTimeOfDay);
    }

    [Fact]
    public void A_new_minute_on_the_clock_starts_a_pass_and_period_changes_are_announced_once()
    {
        var c = Make(new DateTime(2026, 5, 1, 16, 59, 0));
        Assert.Equal(new[] { TimeOfDay.Day }, _events);
        _clock.Now = new DateTime(2026, 5, 1, 17, 0, 0);
        _engine.Tick(1f / 60);
        // One minute later the pass runs again within the same period, so a second Evening would
        // show up here.
        _clock.Now = new DateTime(2026, 5, 1, 17, 1, 0);
        _engine.Tick(1f / 60);
        Assert.Equal(new[] { TimeOfDay.Day, TimeOfDay.Evening }, _events);
        // The angle is a quarter of a degree per minute, which makes a full turn in 1440 minutes.
        // 17:00 is 1020 minutes or 255 degrees, and 17:01 adds 0.25.
        Assert.Equal(17 * 60 * 0.25f + 0.25f, c.DesiredSkyBodiesAngle);
    }

    [Theory]
    [InlineData(new[] { 12, 19, 20, 23, 0, 3, 4, 12 }, new[] { 7f, 7f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f })]
    [InlineData(new[] { 22, 4 }, new[] { 0.5f, 0f })]
    [InlineData(new[] { 3, 5 }, new[] { 0.5f, 0f })]
    public void Stars_spawn_from_eight_in_the_evening_to_four_in_the_morning(int[] hours, float[] rates)
    {
        var c = Make(start: false);
        var stars = new GameObject(_engine, "Stars").AddComponent<ParticleEmitter>();
        stars.RateOverTime = 7f; // as authored: untouched until stars have been switched on once
        c.Stars = stars;
        for (int i = 0; i < hours.Length; i++)
        {
            // The hours go to one controller in order, because the result depends on what came
            // before: at 12 the rate stays 7 on the first call but is 0 once the stars have been
            // on. The case from 3 to 5 shows that they also go out when hour 4 is skipped.
            c.ControlStars(hours[i]);
            Assert.Equal(rates[i], stars.RateOverTime);
        }
    }

    [Theory]
    [InlineData(0, 0, 4f)]      // midnight: progress 0, the last row's look
    [InlineData(2, 30, 2.5f)]   // half-way through the first segment
    [InlineData(5, 0, 1f)]      // the end hour starts the next row, from the previous row's look
    [InlineData(6, 30, 1.5f)]
    [InlineData(8, 0, 2f)]
    [InlineData(17, 0, 3f)]
    [InlineData(20, 30, 3.5f)]
    public void The_sky_blends_from_the_previous_row_to_the_current_one_along_the_segment(int h, int m, float expected)
    {
        var c = Make(start: false);
        // Half past two is half of the segment from 0 to 5, and the row before the first is the
        // last one, so the light goes from 4 towards 1 and gives 4 - 3 * 0.5 = 2.5.
        c.BlendSkyColor(h, m);
        Assert.Equal(expected, c.GeneralLight!.Intensity, 4);
        Assert.Equal(expected / 4f, RenderSettings.Of(_engine).AmbientEquatorColor.G, 4);
    }

    [Fact]
    public void The_last_minute_of_the_day_is_just_short_of_the_last_rows_look()
    {
        var c = Make(start: false);
        c.BlendSkyColor(23, 59);
        // The last segment runs from 17 to 24, so 23:59 is 419 of its 420 minutes and the light
        // about 3.9976.
        float p = (6 * 60 + 59) / (7f * 60);
        Assert.Equal(3f + p, c.GeneralLight!.Intensity, 4);
        Assert.True(c.GeneralLight.Intensity < 4f);
    }

    [Fact]
    public void The_sky_material_gets_the_table_values_and_the_host_draws_that_material()
    {
        var c = Make(new DateTime(2026, 5, 1, 12, 0, 0), table: PlainTable());
        var sky = c.SkyMaterial!;
        // Noon is 4 hours into the 9-hour segment from 8 to 17, so the blend from row 2 to row 3
        // is at about 0.444 and the values at about 2.444.
        float w = (12 - 8) / 9f;
        Assert.Equal(2f + w, sky.GetFloat(ShaderProperty.SkyIntensity), 4);
        Assert.Equal(2f + w, sky.GetFloat(ShaderProperty.SkyBalance), 4);
        Assert.Equal((2f + w) / 4f, sky.GetColor(ShaderProperty.SkyLowerColor).R, 4);
        Assert.Same(sky, RenderSettings.Of(_engine).Skybox);
    }

    [Fact]
    public void An_hour_no_row_covers_keeps_the_period_and_the_look()
    {
        // This table stops at 20, so hour 22 has no row, while hour 12 first sets a period and a
        // look that can be kept.
        var short_ = new List<SkyViewConfig> { Row(TimeOfDay.Night, 5, 1f), Row(TimeOfDay.Day, 20, 3f) };
        var c = Make(start: false, table: short_);
        c.TrackTimeOfDay(12);
        c.BlendSkyColor(12, 0);
        float before = c.GeneralLight!.Intensity;
        c.TrackTimeOfDay(22);
        c.BlendSkyColor(22, 0);
        Assert.Equal(TimeOfDay.Day, c.CurrentTimeOfDay);
        Assert.Equal(before, c.GeneralLight.Intensity);
        // The two calls for hour 22 together must leave exactly one such line in the log.
        Assert.Single(_log.Entries, e => e.Message.Contains("no row for hour 22"));
    }

    [Fact]
    public void The_test_clock_runs_a_day_in_1440_frames_from_six_and_announces_each_period()
    {
        var c = Make(new DateTime(2026, 5, 1, 13, 0, 0), testing: true);
        // Starts at 1 because Make has already run a frame, which gives 1440 in all, one for each
        // minute of a day. The clock's 13:00 plays no part: the first event is Morning, and the
        // run ends back at the angle for six o'clock, 90 degrees.
        for (int i = 1; i < 1440; i++) _engine.Tick(1f / 60);
        Assert.Equal(new[] { TimeOfDay.Morning, TimeOfDay.Day, TimeOfDay.Evening, TimeOfDay.Night, TimeOfDay.Morning }, _events);
        Assert.Equal(6 * 60 * 0.25f, c.DesiredSkyBodiesAngle);
    }

    [Fact]
    public void The_rig_starts_at_the_clock_angle_and_eases_toward_each_new_target()
    {
        var c = Make(new DateTime(2026, 5, 1, 6, 0, 0));
        var anchor = c.SunAndMoonAnchor!;
        // Six o'clock is 360 minutes at a quarter degree, and the rig has to stand there at once
        // instead of easing up from zero.
        Assert.Equal(90f, anchor.LocalEulerAngles.Z, 2);
        _clock.Now = new DateTime(2026, 5, 1, 8, 0, 0);
        _engine.Tick(1f / 60);
        _engine.Tick(1f / 60);
        float z = anchor.LocalEulerAngles.Z;
        // Eight o'clock asks for 120 degrees. After two frames the anchor must have moved but not
        // jumped there; the 300 frames below, five seconds, let it arrive.
        Assert.InRange(z, 90.1f, 110f);
        for (int i = 0; i < 300; i++) _engine.Tick(1f / 60);
        Assert.Equal(120f, anchor.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Every_cloud_layer_draws_a_rate_in_steps_of_an_eightieth()
    {
        var c = Make();
        // The rates are random, so twenty passes check the range over many draws.
        for (int pass = 0; pass < 20; pass++)
        {
            c.UpdateCloudsSpawnRate();
            foreach (var cloud in c.Clouds)
            {
                float steps = cloud.RateOverTime / 0.0125f;
                // Whole steps from 0 to 9 are allowed, so the highest rate is 9 * 0.0125 = 0.1125.
                // The small margins absorb float rounding.
                Assert.InRange(steps, -0.001f, 9.001f);
                Assert.Equal(MathF.Round(steps), steps, 3);
            }
        }
    }
}

public class SkyFileTests
{
    [Fact]
    public void The_sky_file_covers_the_day_with_night_morning_day_and_evening()
    {
        var sky = SkyConfigLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", SkyConfigLoader.SkyFile));
        // The order matters to the checks below, which pick rows by index: 0 is Night, 2 is Day
        // and 3 is Evening.
        Assert.Equal(new[] { TimeOfDay.Night, TimeOfDay.Morning, TimeOfDay.Day, TimeOfDay.Evening }, sky.Rows.Select(r => r.TimeOfDay));
        Assert.Equal(24, sky.Rows[^1].EndHour);
        // A calm night is dark, the day is the brightest.
        Assert.True(sky.Rows[0].Intensity < sky.Rows[3].Intensity && sky.Rows[3].Intensity < sky.Rows[2].Intensity);
        // A calm, dim night; the day has the strongest sun (kept below saturation so white walls keep their shading).
        Assert.True(sky.Rows[0].DirectionalLightIntensity < 0.3f && sky.Rows[2].DirectionalLightIntensity >= 0.75f);
        Assert.All(sky.Rows, r => Assert.True(r.DirectionalLightIntensity <= sky.Rows[2].DirectionalLightIntensity));
    }

    [Theory]
    [InlineData("{\"Rows\": []}", "at least one row")]
    [InlineData("{\"Rows\": [{\"TimeOfDay\": \"Night\", \"EndHour\": 20, \"Curve\": [{\"Time\": 0, \"Value\": 0}]}]}", "must end at 24")]
    [InlineData("{\"Rows\": [{\"TimeOfDay\": \"Day\", \"EndHour\": 12, \"Curve\": [{\"Time\": 0, \"Value\": 0}]}, {\"TimeOfDay\": \"Night\", \"EndHour\": 10, \"Curve\": [{\"Time\": 0, \"Value\": 1}]}]}", "later than the previous")]
    [InlineData("{\"Rows\": [{\"TimeOfDay\": \"Noon\", \"EndHour\": 24}]}", "$.Rows[0].TimeOfDay")]
    [InlineData("{\"Rows\": [{\"TimeOfDay\": \"Day\", \"EndHour\": 24, \"SkyLowerColor\": \"blue\"}]}", "$.Rows[0].SkyLowerColor")]
    [InlineData("{\"Rows\": [{\"TimeOfDay\": \"Day\", \"EndHour\": 24, \"Curve\": []}]}", "at least one key")]
    [InlineData("{\"Rowz\": []}", "Rowz")]
    public void A_broken_sky_file_is_refused_with_its_name_and_the_problem(string json, string expected)
    {
        // A unique name keeps cases that run at the same time apart, and the full path is then
        // looked for in the error message.
        string path = Path.Combine(Path.GetTempPath(), "sky-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<Platform.Json.ContentException>(() => SkyConfigLoader.Load(path));
            Assert.Contains(path, e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally { File.Delete(path); }
    }
}

public class LookSteadyStateTests
{
    private sealed class StillHouse : IHouseBoundsSource
    {
        /// <summary>
        /// The empty accessors satisfy the interface without storing a subscriber; this house stays
        /// the same.
        /// </summary>
        public event Action<Entities.HouseData>? Set { add { } remove { } }
        public bool GetBounds(out Vec3 min, out Vec3 max) { min = Vec3.Zero; max = new Vec3(3, 0, 3); return true; }
    }

    [Fact]
    public void The_sky_and_the_camera_allocate_nothing_per_frame_once_running()
    {
        var engine = StandardEngine.Create();
        // The clock stands still at 21:30, within the star hours, so the measured frames bring no
        // new minute and show the cost of a running sky between passes.
        var clock = new FixedClock(new DateTime(2026, 5, 1, 21, 30, 0));
        var cameraObject = new GameObject(engine, "Main Camera");
        CameraController camera;
        using (engine.DeferAwake())
        {
            cameraObject.AddComponent<Platform.Rendering.Camera>();
            camera = cameraObject.AddComponent<CameraController>();
            camera.Attach(new StillHouse());
            var sky = SkyConfigLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", SkyConfigLoader.SkyFile));
            SkyRig.Build(engine, cameraObject.Transform, sky).Setup(clock, new SeededRandom(3));
        }
        // One array is reused for all frames, so the test itself adds no allocation to the
        // measured loop.
        var touches = new[] { new Vec2(100, 100) };
        // These frames let first-time work finish before the measurement.
        for (int i = 0; i < 200; i++) { engine.Tick(1f / 60); camera.DragAndZoom(touches); }
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                engine.Tick(1f / 60);
                // The touch moves from x = 100 to 149 and then jumps back, so the camera has a
                // drag to handle in the measured frames and not just a resting finger.
                touches[0] = new Vec2(100 + i % 50, 100);
                camera.DragAndZoom(touches);
            }
        }));
    }
}
