/*
 * Packs generated pictures into sprite sheets and checks them in several ways: through the game's
 * own sheet reader, by the geometry of the placed frames, with an independent plist reader and
 * through the command line. Frames makes the pictures from a fixed seed, so a failure can be
 * repeated. UISpriteFrame keeps its sprites in static state, so it is cleared before and after
 * each test, or a sprite left by one test could satisfy another.
 */
using Veltra.Engine.Graphics;
using Veltra.ResPack.Sheets;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace ResPack.Tests;

public sealed class SheetPackerTests : IDisposable
{
    private readonly TempFolder _folder = new("sheet-packer");

    public SheetPackerTests() => UISpriteFrame.Clear();

    public void Dispose()
    {
        UISpriteFrame.Clear();
        _folder.Dispose();
    }

    /// <summary>Frames of assorted shapes, each two-coloured (left and right half) and coloured after its index.</summary>
    private static SheetFrame[] Frames(int count, int seed = 1)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(i =>
        {
            var (w, h) = (random.Next(4, 40), random.Next(4, 40));
            // The colour encodes the index: red steps from 0x10 to 0xF0 and green counts the
            // rounds of fifteen. Frame 0 gets 0x100000, frame 14 0xF00000 and frame 15 0x100100,
            // so colours repeat only after 15 * 255 = 3825 frames. The right half is blue in all
            // frames, which makes a mirrored picture show.
            var left = (uint)(0x100000 * (i % 15 + 1) + 0x000100 * (i / 15 % 255));
            var png = SheetPicture.Png(w, h, new[] { new SheetPicture.Frame("f", 0, 0, w, h, false, left, 0x0000FF) });
            return new SheetFrame($"f{i:D3}.png", Texture.Decode(png));
        }).ToArray();
    }

    [Fact]
    public void Every_frame_reads_back_through_the_game_sheet_reader_upright_with_its_own_pixels()
    {
        var frames = Frames(40);
        var sheet = SheetPacker.Pack(frames, "symbols.png");
        var (plist, _) = sheet.Save(_folder.Combine("symbols.plist"));
        // Both kinds have to occur, or the loop below would pass without ever trying one of its
        // two branches.
        Assert.Contains(sheet.Frames, f => f.Rotated);
        Assert.Contains(sheet.Frames, f => !f.Rotated);

        UISpriteFrame.AddPlist(plist);

        foreach (var placed in sheet.Frames)
        {
            var sprite = UISpriteFrame.GetSprite(Path.GetFileNameWithoutExtension(placed.Frame.Name));
            // Across and Down measure the frame as it lies in the sheet, while Width and Height
            // belong to the upright picture; a turned 10 by 30 frame is 30 across and 10 down.
            Assert.Equal((placed.Across, placed.Down), ((int)sprite.Rect.Width, (int)sprite.Rect.Height));
            // The sprite's rectangle counts from the bottom; the upright picture's corner pixel is stored at the
            // top-left of an unturned frame and at the top-right of a turned one.
            var top = sprite.Texture.Height - (int)(sprite.Rect.Y + sprite.Rect.Height);
            var left = (int)sprite.Rect.X;
            var (x, y) = placed.Rotated ? (left + placed.Across - 1, top) : (left, top);
            Assert.Equal(placed.Frame.Picture.GetPixel(0, 0), sprite.Texture.GetPixel(x, y));
            // The opposite corner settles the direction of the turn: a quarter turn clockwise
            // takes the upright picture's bottom-right pixel to the bottom-left.
            var (x2, y2) = placed.Rotated ? (left, top + placed.Down - 1) : (left + placed.Across - 1, top + placed.Down - 1);
            Assert.Equal(placed.Frame.Picture.GetPixel(placed.Width - 1, placed.Height - 1), sprite.Texture.GetPixel(x2, y2));
        }
    }

    [Fact]
    public void Five_hundred_frames_fit_without_overlap_inside_the_texture_and_the_gap()
    {
        var sheet = SheetPacker.Pack(Frames(500, seed: 5), "big.png");
        // The right and bottom edges are widened by the padding, so frames closer together than
        // the gap count as overlapping. The check against the texture's size uses the bare edges,
        // as no gap is required at the border.
        var rects = sheet.Frames.Select(f => (f.X, f.Y, R: f.X + f.Across + SheetPacker.Padding, B: f.Y + f.Down + SheetPacker.Padding)).ToArray();
        Assert.All(sheet.Frames, f => Assert.True(f.X + f.Across <= sheet.Width && f.Y + f.Down <= sheet.Height));
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].X < rects[j].R && rects[j].X < rects[i].R && rects[i].Y < rects[j].B && rects[j].Y < rects[i].B,
                    $"frames {i} and {j} overlap");
        Assert.True(sheet.Height <= sheet.Width);
    }

    [SkippableFact]
    public void Another_plist_reader_reads_the_packed_sheet()
    {
        Skip.IfNot(Plistlib.IsInstalled, Plistlib.NotInstalledReason);
        var sheet = SheetPacker.Pack(Frames(6), "six.png");
        var (plist, _) = sheet.Save(_folder.Combine("six.plist"));

        using var read = Plistlib.Read(plist);

        var frames = read.RootElement.GetProperty("frames");
        // The frames must also stand in the plist in the order in which the sheet holds them.
        Assert.Equal(sheet.Frames.Select(f => f.Frame.Name), frames.EnumerateObject().Select(p => p.Name));
        foreach (var placed in sheet.Frames)
        {
            var frame = frames.GetProperty(placed.Frame.Name);
            Assert.Equal(placed.Rotated, frame.GetProperty("rotated").GetBoolean());
            // Doubled braces stand for literal ones, giving text such as "{{2,2},{10,30}}". The
            // size is that of the upright picture even for a turned frame; only the "rotated" flag
            // tells the reader to swap it.
            Assert.Equal($"{{{{{placed.X},{placed.Y}}},{{{placed.Width},{placed.Height}}}}}", frame.GetProperty("frame").GetString());
        }
        var metadata = read.RootElement.GetProperty("metadata");
        Assert.Equal(2, metadata.GetProperty("format").GetInt32());
        Assert.Equal($"{{{sheet.Width},{sheet.Height}}}", metadata.GetProperty("size").GetString());
        Assert.Equal("six.png", metadata.GetProperty("textureFileName").GetString());
    }

    [Fact]
    public void Without_turning_no_frame_is_rotated_and_a_scrambled_texture_still_reads()
    {
        var sheet = SheetPacker.Pack(Frames(10), "flat.png", rotate: false, scramble: true);
        Assert.DoesNotContain(sheet.Frames, f => f.Rotated);
        // Pack itself does the scrambling, so the texture bytes are already scrambled before Save
        // writes them.
        Assert.True(ImageScrambling.IsScrambled(sheet.Texture));
        var (plist, _) = sheet.Save(_folder.Combine("flat.plist"));
        UISpriteFrame.AddPlist(plist);
        Assert.NotNull(UISpriteFrame.GetSprite("f009"));
    }

    [Fact]
    public void Bad_input_is_refused_with_a_clear_error()
    {
        Assert.Throws<InvalidDataException>(() => SheetPacker.Pack(Array.Empty<SheetFrame>(), "x.png"));
        var one = Frames(1);
        // Frames are looked up by name, so two with the same name could not be told apart; the
        // message has to say which name it was.
        Assert.Contains("f000.png", Assert.Throws<InvalidDataException>(() => SheetPacker.Pack(new[] { one[0], one[0] }, "x.png")).Message);
        // At 5000 pixels the long side is too much for a sheet, and turning the frame does not
        // help.
        var huge = new SheetFrame("huge.png", new Texture(5000, 10));
        Assert.Throws<InvalidDataException>(() => SheetPacker.Pack(new[] { huge }, "x.png"));
        File.WriteAllText(_folder.Combine("note.png"), "not a picture");
        Assert.Throws<InvalidDataException>(() => SheetFrame.FromFile(_folder.Combine("note.png")));
        Assert.Throws<InvalidDataException>(() => ImageScrambler.Scramble("text"u8.ToArray()));
    }

    [Fact]
    public void The_sheet_and_scramble_commands_pack_a_folder_and_scramble_a_picture()
    {
        var frames = Directory.CreateDirectory(_folder.Combine("frames")).FullName;
        // One picture is tall and one wide, in mirrored sizes, so turning one of them makes both
        // lie the same way. That is the "1 turned" expected below, and the count of 2 shows that
        // the text file was left out.
        File.WriteAllBytes(Path.Combine(frames, "tall.png"), SheetPicture.Solid(10, 30, 0xFF0000));
        File.WriteAllBytes(Path.Combine(frames, "wide.png"), SheetPicture.Solid(30, 10, 0x00FF00));
        File.WriteAllText(Path.Combine(frames, "readme.txt"), "skipped");
        var output = new StringWriter();

        Assert.Equal(0, Veltra.ResPack.Program.Run(new[] { "sheet", "--frames", frames, "--out", _folder.Combine("out", "ui.plist") }, output));
        Assert.Contains("2 frames packed", output.ToString());
        Assert.Contains("1 turned", output.ToString());
        UISpriteFrame.AddPlist(_folder.Combine("out", "ui.plist"));
        Assert.NotNull(UISpriteFrame.GetSprite("tall"));

        Assert.Equal(0, Veltra.ResPack.Program.Run(new[] { "scramble", "--in", Path.Combine(frames, "wide.png"), "--out", _folder.Combine("wide.png") }, output));
        var scrambled = File.ReadAllBytes(_folder.Combine("wide.png"));
        Assert.True(ImageScrambling.IsScrambled(scrambled));
        // Unscrambling must give back the exact bytes of the source file, not just a picture that
        // looks the same.
        Assert.Equal(File.ReadAllBytes(Path.Combine(frames, "wide.png")), ImageTools.GetImage(_folder.Combine("wide.png")));
    }
}
