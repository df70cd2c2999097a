/*
 * Checks the arithmetic and conversions behind the desktop window against numbers worked out by
 * hand: letterboxing, mouse to touch, instance packing, mesh winding, WAV headers, draw command
 * comparison and window placement. The tests call the host's types directly and start no game
 * process. They share no state, so they can run in any order; within a test the order matters
 * where an object remembers earlier calls, as the poller does between frames and the data folder
 * between a save and a load. Two mesh tests end in one common geometry check, and the draw command
 * test relies on a helper that makes a differing value for a field's type.
 */
using System.Numerics;
using Tintvale.Desktop.Input;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop.Tests;

public class HostLogicTests
{
    /// <summary>
    /// The height decides for 1000 × 960: 960 × 9 / 16 = 540 wide, leaving (1000 - 540) / 2 = 230
    /// on either side. The width decides for 540 × 1200: 960 high, with 120 above and below. A 1 ×
    /// 1 window must still give an area one pixel wide, although 9 / 16 of a pixel is less than
    /// that.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 230, 0, 540, 960)]   // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Letterbox_keeps_nine_by_sixteen_centred(int w, int h, int x, int y, int aw, int ah)
    {
        Assert.Equal(new Letterbox(x, y, aw, ah), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Mouse_maps_into_the_letterbox_and_becomes_one_touch_with_phases()
    {
        var input = new FrameInput();
        var poller = new InputPoller(input);
        var area = Letterbox.Fit(1000, 960);
        // ToScreen takes a window position and takes off the bars: the left one is 230 wide here,
        // so x 300 becomes 70, and y stays 100 because there is no bar above.
        var at = area.ToScreen(new Vector2(300, 100));
        Assert.Equal(new Vector2(70, 100), at);

        var phases = new List<TouchPhase?>();
        // Plays one frame. The input is emptied first, so whatever touch is there afterwards came
        // from this FeedTouch call, while the poller lives on across frames and remembers the
        // press and the last position. Null stands for a frame without exactly one touch.
        void Frame(bool pressedInside, bool held, Vector2 p)
        {
            input.Clear();
            poller.FeedTouch(pressedInside, held, p);
            phases.Add(input.TouchCount == 1 ? input.GetTouch(0).Phase : null);
        }
        Frame(false, false, at);                      // hovering: no touch
        Frame(true, true, at);                        // press
        Frame(false, true, at);                       // held still
        Frame(false, true, at + new Vector2(5, 0));   // dragged
        // The release frame must still report a touch, with phase Ended, or the game would never
        // learn that the finger was lifted. The touch disappears one frame later.
        Frame(false, false, at + new Vector2(5, 0));  // released
        Frame(false, false, at);                      // gone
        Assert.Equal([null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void A_press_outside_the_game_area_starts_no_touch()
    {
        // The game area covers x from 230 to 770 here, so x 100 lies in the left bar and x 500
        // inside.
        var area = Letterbox.Fit(1000, 960);
        Assert.False(area.Contains(new Vector2(100, 100)));
        Assert.True(area.Contains(new Vector2(500, 100)));
    }

    [Fact]
    public void Instance_colour_rides_in_the_bottom_row_and_translation_in_the_last_column()
    {
        // System.Numerics keeps the translation in M41 to M43. Pack has to move it to M14, M24 and
        // M34, which frees the bottom row for the colour. The row's last number is not plain
        // alpha: alpha 1 with lit false must come out as 3.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var packed = InstanceBatch.Pack(world, new Engine.Color(0.25f, 0.5f, 0.75f, 1f), lit: false);
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(packed.M14, packed.M24, packed.M34));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 3f), new Vector4(packed.M41, packed.M42, packed.M43, packed.M44));
        Assert.Equal(2f, packed.M11);
    }

    [Fact]
    public void Chamfered_voxel_is_closed_and_cheap()
    {
        // The counts are those of a cube with cut edges and corners: three vertices at each of 8
        // corners make 24, and 6 faces × 2 + 12 edges × 2 + 8 corner triangles make 44. Without
        // the bottom, its face (2), four edges (8) and four corners (4) go, leaving 30.
        var box = Shapes.ChamferBox(0.1f);
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(44, box.TriangleCount);
        AssertClosedAndOutward(box);
        Assert.Equal(30, Shapes.ChamferBox(0.1f, bottom: false).TriangleCount);
    }

    [Theory]
    [InlineData(nameof(MeshShape.Cube))]
    [InlineData(nameof(MeshShape.RoundedBox))]
    [InlineData(nameof(MeshShape.Sphere))]
    [InlineData(nameof(MeshShape.Capsule))]
    [InlineData(nameof(MeshShape.Cylinder))]
    [InlineData(nameof(MeshShape.Cone))]
    public void Solid_shapes_fit_the_unit_box_and_face_outward(string shape)
    {
        // The last arm takes any other name, so a shape added to the data needs its own arm here
        // or the cone is tested in its place.
        var mesh = shape switch
        {
            nameof(MeshShape.Cube) => Shapes.Cube(),
            nameof(MeshShape.RoundedBox) => Shapes.RoundedBox(0.18f),
            nameof(MeshShape.Sphere) => Shapes.Sphere(),
            nameof(MeshShape.Capsule) => Shapes.CapsuleInBox(1.5f),
            nameof(MeshShape.Cylinder) => Shapes.Cylinder(),
            _ => Shapes.Cone(),
        };
        var (min, max) = mesh.Bounds();
        Assert.InRange(max.Y - min.Y, 0.999f, 1.001f);
        // The height must fill the unit exactly, but width and depth may be smaller.
        Assert.True(max.X <= 0.5001f && min.X >= -0.5001f && max.Z <= 0.5001f && min.Z >= -0.5001f);
        AssertClosedAndOutward(mesh);
    }

    // Every triangle of a convex solid centred on the origin faces away from the centre (the renderer
    // culls by winding, so one turned triangle is a hole), and the signed volume is positive.
    private static void AssertClosedAndOutward(MeshData mesh)
    {
        float volume = 0f;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with practically no area has no usable normal, so its direction cannot be
            // judged.
            if (n.LengthSquared() < 1e-14f) continue;
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f, $"triangle {i / 3} faces inward");
            // Signed volume of the tetrahedron between the triangle and the origin; over a closed,
            // outward-wound mesh these add up to the solid's volume.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        Assert.True(volume > 0.1f, $"volume {volume}");
    }
}

public class AudioEncodingTests
{
    [Fact]
    public void Clip_becomes_a_16_bit_pcm_wav_with_its_rate_and_channels()
    {
        var clip = new AudioClip("beep", [0, 1000, -1000, short.MaxValue], 22050, channels: 2);
        var wav = Tintvale.Desktop.Audio.RaylibAudioBackend.ToWav(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Bytes per second: rate × 2 channels × 2 bytes a sample.
        Assert.Equal(22050 * 2 * 2, BitConverter.ToInt32(wav, 28));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        // Samples start at byte 44, two bytes each, so the third is at 48.
        Assert.Equal(-1000, BitConverter.ToInt16(wav, 48));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(wav, 50));
    }

    [Theory]
    [InlineData(false, null, 0, true)]       // a normal run plays
    [InlineData(true, null, 0, false)]       // --mute: no device at all
    [InlineData(false, "x.png", 0, false)]   // a screenshot stays silent
    [InlineData(false, null, 600, true)]     // a benchmark plays, so its figures include the sound
    [InlineData(true, null, 600, false)]
    public void Only_mute_and_screenshots_keep_the_sound_device_closed(bool mute, string? screenshot, int bench, bool opens)
    {
        Assert.Equal(opens, new HostOptions { Mute = mute, ScreenshotPath = screenshot, BenchFrames = bench }.WantsSound);
    }
}

public class UiLayerTests
{
    [Fact]
    public void Draw_commands_compare_on_every_field()
    {
        var a = new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new Rect(1, 2, 3, 4), Text = "Level 1", Color = Engine.Color.White, FontSize = 40 };
        var b = a;
        // A separate instance, so comparing references would fail here.
        b.Text = new string("Level 1".AsSpan()); // equal text, another string
        Assert.True(UiLayer.Same(a, b));
        foreach (var changed in new Func<UiDrawCommand, UiDrawCommand>[]
        {
            c => { c.Text = "Level 2"; return c; },
            c => { c.Rect = new Rect(1, 2, 3, 5); return c; },
            c => { c.Color = Engine.Color.Black; return c; },
            c => { c.ShadowOffset = new Vector2(0, 2); return c; },
            c => { c.FontSize = 41; return c; },
        })
            Assert.False(UiLayer.Same(a, changed(a)));

        // Every field the command has, this one or one added later: a command that differs in it alone differs.
        foreach (var field in typeof(UiDrawCommand).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // Boxing copies the struct, and SetValue changes that box, so a keeps its values for
            // the next field.
            object copy = a;
            field.SetValue(copy, OtherValue(field.FieldType, field.GetValue(a)));
            Assert.False(UiLayer.Same(a, (UiDrawCommand)copy), $"{field.Name} is not compared");
        }
    }

    /// <summary>
    /// The result must differ from the value in the test's command, or the comparison proves
    /// nothing. An unknown type throws, so a new kind of field cannot go by untested. The Graphic
    /// is created without running a constructor, since another reference is all that is needed.
    /// </summary>
    private static object OtherValue(Type type, object? now) => type switch
    {
        _ when type == typeof(float) => (float)now! + 1f,
        _ when type == typeof(bool) => !(bool)now!,
        _ when type == typeof(string) => (string?)now + "x",
        _ when type == typeof(Rect) => new Rect(9, 9, 9, 9),
        _ when type == typeof(Engine.Color) => new Engine.Color(0.5f, 0.25f, 0.125f, 0.5f),
        _ when type == typeof(Vector2) => new Vector2(7, 7),
        _ when type == typeof(UiIcon) => new UiIcon(77),
        _ when type == typeof(IconDrawing) => new IconDrawing(),
        _ when type.IsEnum => Enum.ToObject(type, Convert.ToInt64(now, System.Globalization.CultureInfo.InvariantCulture) + 1),
        _ when type == typeof(Graphic) => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Image)),
        _ => throw new InvalidOperationException($"the test has no other value for a field of type {type.Name}: add one"),
    };
}

public class WindowPlacementTests
{
    /// <summary>
    /// Widths are nine sixteenths of the height, rounded down: 707 × 9 / 16 = 397.7 gives 397. The
    /// smallest window wins even over the screen, as 100 × 100 shows.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, null, null, 397, 707)]     // a small laptop: the whole height less room for a title bar
    [InlineData(1920, 1040, null, null, 538, 957)]    // full HD less a panel: about the design size
    [InlineData(3840, 2160, null, null, 1118, 1988)]
    [InlineData(800, 400, null, null, 198, 352)]
    [InlineData(600, 1920, null, null, 576, 1024)]    // a portrait screen: the width decides
    [InlineData(1366, 768, 300, 500, 300, 500)]       // the player's size, when it fits
    [InlineData(1366, 768, 1200, 1000, 1200, 707)]    // cut to the screen after a move to a smaller one
    [InlineData(1366, 768, 50, 50, 397, 707)]         // nonsense remembered: fitted afresh
    [InlineData(100, 100, null, null, 180, 320)]      // never below the smallest window
    public void The_first_window_is_the_largest_nine_by_sixteen_that_fits_or_the_remembered_size(int w, int h, int? rw, int? rh, int ew, int eh)
    {
        (int, int)? remembered = rw is int a && rh is int b ? (a, b) : null;
        Assert.Equal((ew, eh), WindowPlacement.Choose(new DesktopArea(0, 0, w, h), remembered));
    }

    [Fact]
    public void The_remembered_size_survives_a_restart_and_a_damaged_file_is_ignored()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-window-");
        try
        {
            var data = new DataFolder(dir.FullName);
            Assert.Null(WindowPlacement.Load(data));
            Assert.True(WindowPlacement.Save(data, 450, 800));
            Assert.Equal((450, 800), WindowPlacement.Load(data));
            foreach (var damaged in new[] { "", "{", "{\"width\":\"wide\"}", "[1,2]", "{\"height\":5}" })
            {
                // Overwrites the file that Save wrote, so a null result comes from the content and
                // not from a missing file.
                File.WriteAllText(Path.Combine(dir.FullName, WindowPlacement.FileName), damaged);
                Assert.Null(WindowPlacement.Load(data));
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_work_area_is_cut_to_the_monitor()
    {
        // This monitor spans x 1920 to 3286, and the work area in the next line spans both
        // monitors below a 32 pixel panel; the overlap is 1366 × 736 at (1920, 32).
        var monitor = new DesktopArea(1920, 0, 1366, 768);
        Assert.Equal(new DesktopArea(1920, 32, 1366, 736), monitor.Intersect(new DesktopArea(0, 32, 3286, 736)));
        Assert.Equal(monitor, monitor.Intersect(new DesktopArea(0, 0, 100, 100))); // elsewhere: the monitor itself
    }
}
