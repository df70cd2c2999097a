/*
 * Exercises WindowDamage, which decides frame by frame whether the back buffer's old picture can
 * be kept, and DirtyRects, the areas to repaint when it can. A FakeBuffer plays the window: one
 * pixel per image, written by markers and whole repaints alike, and an age set by the test. Frame
 * runs the cycle in order: Begin, paint or add a change, Settle, End, Swap. WindowDamage carries
 * its state from one frame to the next, so the order of frames within a test is part of what it
 * checks. Coverage and Covers then compare rectangles pixel by pixel.
 */
using Tintvale.Desktop.Rendering;

namespace Tintvale.Desktop.Tests;

/// <summary>When the window's last picture is trusted, and that what is painted onto it covers every change once.</summary>
public class WindowDamageTests
{
    private static readonly Letterbox Area = new(0, 0, 540, 960);

    /// <summary>A back buffer of a few images handed out in turn; its only pixel is the probe's.</summary>
    private sealed class FakeBuffer(BufferKeeping keeping, int images = 1) : IBackBuffer
    {
        /// <summary>
        /// One pixel per image: with a single image a marker is still there on the next frame, with
        /// more the next frame reads a different image.
        /// </summary>
        private readonly (byte, byte, byte)[] _pixel = new (byte, byte, byte)[images];
        private int _current;

        public BufferKeeping Keeping => keeping;
        /// <summary>
        /// Set by a test before a frame, to play a driver that reports how many frames old the
        /// buffer is.
        /// </summary>
        public int AgeNow;
        public int Age() => AgeNow;
        public void WriteMarker(Letterbox area, int windowHeight, (byte R, byte G, byte B) color) => _pixel[_current] = color;
        public (byte R, byte G, byte B) ReadMarker(Letterbox area, int windowHeight) => _pixel[_current];
        /// <summary>
        /// Overwrites any marker in the current image, so a marker survives a whole repaint only if
        /// it is written after it.
        /// </summary>
        public void PaintWhole() => _pixel[_current] = (50, 60, 70);
        /// <summary>
        /// Steps round the images: with three, 0, 1, 2, 0; with one it stays at 0.
        /// </summary>
        public void Swap() => _current = (_current + 1) % _pixel.Length;
    }

    /// <summary>
    /// Plays one whole frame and returns whether the old picture was kept. The defaults describe an
    /// undisturbed window, so a test names just the condition it changes.
    /// </summary>
    private static bool Frame(WindowDamage damage, FakeBuffer buffer, Letterbox? area = null, bool covered = false, bool sceneKept = true,
        bool focused = true, bool minimised = false, PixelRect? change = null)
    {
        var a = area ?? Area;
        bool kept = damage.Begin(a, a.Width, a.Height, covered, sceneKept, focused, minimised);
        // The two answers must agree: a picture that isn't kept has to be marked for repainting in
        // full.
        Assert.Equal(!kept, damage.Rects.All);
        if (!kept) buffer.PaintWhole();
        // Changes go in after Begin, which sets up the frame's rectangles, and before Settle,
        // which prepares them for painting.
        if (change is { } c) damage.Add(c);
        damage.Settle();
        damage.End();
        buffer.Swap();
        return kept;
    }

    [Fact]
    public void A_software_image_is_trusted_after_two_probes_and_probed_again_after_a_resize()
    {
        var buffer = new FakeBuffer(BufferKeeping.SoftwareImage);
        var damage = new WindowDamage(buffer);
        Assert.False(Frame(damage, buffer));   // first frame
        Assert.False(Frame(damage, buffer));   // first marker read back
        Assert.True(Frame(damage, buffer));    // second marker read back: trusted
        Assert.True(Frame(damage, buffer));

        // The first trusted frame repaints the marker's pixel; later ones only what changed.
        damage.Begin(Area, Area.Width, Area.Height, false, true, true, false);
        Assert.Equal(0, damage.Rects.Count);
        // Ends the frame by hand, since Begin was called directly to look at the rectangles; the
        // next Begin then follows a complete frame.
        damage.End();
        buffer.Swap();

        // Same corner, new size. Trust is lost and has to be earned over again, with the same two
        // whole frames before the third is kept.
        var bigger = new Letterbox(0, 0, 720, 1280);
        Assert.False(Frame(damage, buffer, bigger));
        Assert.False(Frame(damage, buffer, bigger));
        Assert.True(Frame(damage, buffer, bigger));
    }

    [Fact]
    public void The_first_trusted_frame_repaints_the_probe_pixel()
    {
        var buffer = new FakeBuffer(BufferKeeping.SoftwareImage);
        var damage = new WindowDamage(buffer);
        Frame(damage, buffer);
        Frame(damage, buffer);
        // The third frame is the first trusted one. Begin is called without Frame so that its
        // rectangles can be read before the frame ends.
        Assert.True(damage.Begin(Area, Area.Width, Area.Height, false, true, true, false));
        Assert.True(damage.Rects.Contains(new PixelRect(0, 0, 1, 1)));
    }

    [Fact]
    public void Buffers_handed_out_in_turn_fail_the_probe_and_are_never_trusted()
    {
        foreach (int images in new[] { 2, 3 })
        {
            var buffer = new FakeBuffer(BufferKeeping.SoftwareImage, images);
            var damage = new WindowDamage(buffer);
            // Twenty frames take two images round ten times and three images more than six, so a
            // marker coming back in its old image has many chances to be mistaken for the last
            // one.
            for (int i = 0; i < 20; i++) Assert.False(Frame(damage, buffer), $"{images} images: frame {i} trusted");
        }
    }

    [Fact]
    public void Any_change_of_the_window_or_of_what_covers_it_paints_the_whole_picture_once()
    {
        var buffer = new FakeBuffer(BufferKeeping.SoftwareImage);
        var damage = new WindowDamage(buffer);
        // Three frames earn the trust, and the fourth shows it holding before anything is
        // disturbed.
        for (int i = 0; i < 3; i++) Frame(damage, buffer);
        Assert.True(Frame(damage, buffer));

        Assert.False(Frame(damage, buffer, focused: false));
        Assert.True(Frame(damage, buffer, focused: false));
        // A minimised frame is not kept, and neither is the one after it, so restoring costs a
        // whole repaint of its own.
        Assert.False(Frame(damage, buffer, focused: false, minimised: true));
        Assert.False(Frame(damage, buffer, focused: false));            // restored
        Assert.False(Frame(damage, buffer, covered: true));
        Assert.True(Frame(damage, buffer, covered: true));
        Assert.False(Frame(damage, buffer));                            // uncovered
        Assert.False(Frame(damage, buffer, sceneKept: false));          // the scene draws straight into the window
        // Kept at once: unlike a cover, which costs a repaint both when it comes and when it goes,
        // the scene's return costs none.
        Assert.True(Frame(damage, buffer));
        // Moved within a larger window (the letterbox's bars change).
        Assert.False(Frame(damage, buffer, new Letterbox(90, 0, 540, 960)));
    }

    [Fact]
    public void A_buffer_of_known_age_repaints_what_changed_since_the_frame_it_holds()
    {
        var buffer = new FakeBuffer(BufferKeeping.BufferAge);
        var damage = new WindowDamage(buffer);
        var a = new PixelRect(10, 10, 20, 20);
        var b = new PixelRect(300, 500, 320, 530);
        var c = new PixelRect(100, 800, 140, 840);

        buffer.AgeNow = 0;
        Assert.False(Frame(damage, buffer, change: a));   // unknown age
        buffer.AgeNow = 2;
        Assert.False(Frame(damage, buffer, change: a));   // two frames back, but the last one was painted whole
        buffer.AgeNow = 1;
        Assert.True(Frame(damage, buffer, change: a));
        Assert.True(Frame(damage, buffer, change: b));

        // This is the fifth frame, so an age of 3 means the buffer holds the second. It lacks a
        // from the third frame and b from the fourth, and both must be repainted along with the
        // new c.
        buffer.AgeNow = 3;                                  // holds the picture from before a and b
        Assert.True(damage.Begin(Area, Area.Width, Area.Height, false, true, true, false));
        damage.Add(c);
        damage.Settle();
        foreach (var r in new[] { a, b, c }) Assert.True(Covers(damage.Rects, r), $"{r} not repainted");
        damage.End();

        buffer.AgeNow = 4;                                  // older than the frames remembered
        Assert.False(Frame(damage, buffer));
    }

    [Fact]
    public void Nothing_is_trusted_on_an_unknown_driver_or_when_asked_for_the_full_copy()
    {
        var warnings = new StringWriter();
        // The second argument says whether buffer age is available. Without it a hardware renderer
        // gets no trust, while llvmpipe is recognised by name.
        Assert.Equal(BufferKeeping.None, WindowDamage.Detect("AMD Radeon RX 6600 (radeonsi, navi23)", false, null, warnings));
        Assert.Equal(BufferKeeping.None, WindowDamage.Detect(null, false, null, warnings));
        Assert.Equal(BufferKeeping.SoftwareImage, WindowDamage.Detect("llvmpipe (LLVM 15.0.6, 256 bits)", false, null, warnings));
        Assert.Equal(BufferKeeping.BufferAge, WindowDamage.Detect("AMD Radeon RX 6600", true, "damage", warnings));
        // "full" wins over both a known software renderer and an available buffer age.
        Assert.Equal(BufferKeeping.None, WindowDamage.Detect("llvmpipe (LLVM 15.0.6, 256 bits)", true, "full", warnings));
        // Checked before the bad value below: a missing setting, "damage" and "full" are accepted
        // without a warning.
        Assert.Equal("", warnings.ToString());
        // An unknown word is reported, and the choice falls back to the one made without a
        // setting.
        Assert.Equal(BufferKeeping.SoftwareImage, WindowDamage.Detect("llvmpipe", false, "partial", warnings));
        Assert.Contains("TINTVALE_PRESENT='partial'", warnings.ToString());

        var buffer = new FakeBuffer(BufferKeeping.None);
        var damage = new WindowDamage(buffer);
        for (int i = 0; i < 5; i++) Assert.False(Frame(damage, buffer));
    }

    [Fact]
    public void Overlapping_rectangles_split_into_pieces_that_cover_the_same_pixels_once()
    {
        // A fixed seed makes a failing round come back on the next run.
        var rng = new Random(11);
        for (int round = 0; round < 50; round++)
        {
            var rects = new DirtyRects();
            for (int i = 0; i < rng.Next(2, 14); i++)
            {
                int x = rng.Next(0, 60), y = rng.Next(0, 60);
                // Cut to the 64 × 64 map: x = 59 with width 29 would end at 88 and is held to 64.
                // As x and y stay below 60, no rectangle is empty.
                var r = new PixelRect(x, y, Math.Min(64, x + rng.Next(1, 30)), Math.Min(64, y + rng.Next(1, 30)));
                rects.Add(r);
            }
            // What Add joined, and more, may overlap: each pixel must be covered exactly as often as it was at all.
            var covered = new int[64, 64];
            // Taken before MakeDisjoint, which changes the list in place, and after Add, so that
            // joining done by Add doesn't count as a change.
            var before = Coverage(rects);
            rects.MakeDisjoint();
            for (int i = 0; i < rects.Count; i++)
                for (int px = rects[i].X0; px < rects[i].X1; px++)
                    for (int py = rects[i].Y0; py < rects[i].Y1; py++) covered[px, py]++;
            for (int px = 0; px < 64; px++)
                for (int py = 0; py < 64; py++)
                {
                    Assert.True(covered[px, py] <= 1, $"round {round}: pixel ({px}, {py}) covered {covered[px, py]} times");
                    // Together with the check above: no pixel is lost, added or painted twice.
                    Assert.True((covered[px, py] == 1) == before[px, py], $"round {round}: pixel ({px}, {py}) changed coverage");
                }
        }
    }

    /// <summary>
    /// Marks the pixels under at least one rectangle. X1 and Y1 are exclusive, and a rectangle
    /// reaching outside 64 × 64 would throw.
    /// </summary>
    private static bool[,] Coverage(DirtyRects rects)
    {
        var map = new bool[64, 64];
        for (int i = 0; i < rects.Count; i++)
            for (int px = rects[i].X0; px < rects[i].X1; px++)
                for (int py = rects[i].Y0; py < rects[i].Y1; py++) map[px, py] = true;
        return map;
    }

    /// <summary>
    /// Tests against the union, so an area split over several pieces still counts as covered.
    /// </summary>
    private static bool Covers(DirtyRects rects, PixelRect r)
    {
        for (int x = r.X0; x < r.X1; x++)
            for (int y = r.Y0; y < r.Y1; y++)
            {
                bool any = false;
                for (int i = 0; i < rects.Count && !any; i++)
                    any = rects[i].X0 <= x && x < rects[i].X1 && rects[i].Y0 <= y && y < rects[i].Y1;
                if (!any) return false;
            }
        return true;
    }
}
