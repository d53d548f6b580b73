using System.Numerics;
using GameScripts.Table;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace GameScripts.Tests;

/// <summary>The table laid out on screens of many shapes, on a canvas scaled as the launcher's is.</summary>
public sealed class TableLayoutTests : IDisposable
{
    private readonly List<LoadingBar> _bars = new();

    // The bars hear the bundle set's process-wide events until they go.
    public void Dispose()
    {
        _bars.ForEach(bar => SceneObject.DestroyNow(bar.SceneObject));
        VeltraBase.MsgBox.CMsgBox.ShareMsgBox().ImpMsgBox(null);
    }

    public static TheoryData<int, int> Screens => new()
    {
        { 1280, 720 }, { 2560, 1080 }, { 1920, 800 }, { 1024, 768 }, { 720, 1280 }, { 800, 1000 }, { 1080, 2400 }, { 640, 360 },
    };

    private (UITestScene Scene, TableScreen Table) Build(int width, int height)
    {
        var scene = new UITestScene(width, height);
        var scaler = scene.CanvasObject.AddComponent<CanvasScaling>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1;
        var table = TableScreen.Show(scene.CanvasObject, "Veltra Slots");
        _bars.Add(LoadingBar.Show(table.SceneObject));
        AnimationCorner.Show(table.SceneObject);
        scene.Frame();
        return (scene, table);
    }

    /// <summary>Left, top, right, bottom on the screen (y down).</summary>
    private static Vector4 Bounds(SceneObject o)
    {
        var c = o.GetComponent<UIRect>().GetScreenCorners();
        return new(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    private static Dictionary<string, Vector4> Parts(TableScreen table) =>
        new[] { "Title", "Avatar", "Reels", "Win", "Chips", "SpinButton", "BetDown", "Bet", "BetUp", "PaysButton", "LoadingBar", "LoadingBar/Label", AnimationCorner.ObjectName }
            .ToDictionary(n => n, n => Bounds(table.SceneObject.Find(n)));

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_part_is_on_screen_apart_from_the_others_and_the_felt_fills_the_screen(int width, int height)
    {
        var (scene, table) = Build(width, height);
        const float slack = 0.5f;

        var felt = Bounds(table.SceneObject);
        Assert.Equal(new Vector4(0, 0, width, height), felt);
        var parts = Parts(table);
        foreach (var (name, b) in parts)
            Assert.True(b.X >= -slack && b.Y >= -slack && b.Z <= width + slack && b.W <= height + slack, $"{name} {b} leaves the {width}x{height} screen");
        foreach (var (a, ba) in parts)
            foreach (var (b, bb) in parts.Where(p => string.CompareOrdinal(p.Key, a) > 0 && !(a + "/").StartsWith(p.Key + "/") && !(p.Key + "/").StartsWith(a + "/")))
                Assert.False(ba.X < bb.Z - slack && bb.X < ba.Z - slack && ba.Y < bb.W - slack && bb.Y < ba.W - slack, $"{a} {ba} overlaps {b} {bb}");

        // Sensibly sized: the reels take a good part of the width, and the button stays a target for a finger.
        var reels = parts["Reels"];
        Assert.InRange((reels.Z - reels.X) / width, 0.4f, 1f);
        Assert.True(parts["SpinButton"].W - parts["SpinButton"].Y >= 40 * Math.Min(width, height) / 720f - slack);
        Assert.True(parts["SpinButton"].Y > reels.W, "the button sits below the reels");
        Assert.Equal(height > width, table.Layout.IsPortrait);
        var bar = parts["LoadingBar"];
        Assert.True(Math.Abs((bar.X + bar.Z) / 2 - width / 2f) < 1 && height - bar.W < 0.1f * height, $"the loading bar {bar} sits centred at the foot");

        // The paytable over the table: whole, in the middle, its rows and its button inside it.
        table.Paytable.Open(10);
        scene.Frame();
        var paytable = Bounds(table.SceneObject.Find("Paytable/Panel"));
        Assert.True(paytable.X >= -slack && paytable.Y >= -slack && paytable.Z <= width + slack && paytable.W <= height + slack, $"the paytable {paytable} leaves the screen");
        Assert.True(Vector2.Distance(new((paytable.X + paytable.Z) / 2, (paytable.Y + paytable.W) / 2), new(width / 2f, height / 2f)) < 1, $"the paytable {paytable} is off centre");
        foreach (var inner in table.Paytable.Amounts.SelectMany(row => row).Select(a => a.SceneObject).Append(table.Paytable.CloseButton))
        {
            var b = Bounds(inner);
            Assert.True(b.X >= paytable.X - slack && b.Y >= paytable.Y - slack && b.Z <= paytable.Z + slack && b.W <= paytable.W + slack, $"{inner.Name} {b} leaves the paytable {paytable}");
        }
        table.Paytable.Close();

        // The message box over the table: whole and in the middle.
        var box = MsgBoxView.Install(table.SceneObject.Parent);
        box.SceneObject.Find("Dialog").SetActive(true);
        scene.Frame();
        var panel = Bounds(box.SceneObject.Find("Dialog/Panel"));
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.Z <= width && panel.W <= height, $"the message box {panel} leaves the screen");
        Assert.True(Vector2.Distance(new((panel.X + panel.Z) / 2, (panel.Y + panel.W) / 2), new(width / 2f, height / 2f)) < 1, $"the message box {panel} is off centre");
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void A_screen_that_changes_shape_is_laid_out_as_if_the_table_had_started_on_it(int width, int height)
    {
        var fresh = Parts(Build(width, height).Table);

        // Started on another shape, then turned to the one wanted and back and again: the parts that follow a
        // side must not be moved once for every change.
        var (scene, table) = Build(1280, 720);
        foreach (var (w, h) in new[] { (width, height), (1280, 720), (width, height) })
        {
            ScreenSettings.Width = w;
            ScreenSettings.Height = h;
            scene.Frame();
        }
        var turned = Parts(table);
        foreach (var (name, b) in fresh)
            Assert.True(Vector4.Distance(b, turned[name]) < 0.5f, $"{name}: {turned[name]} after turning, {b} from the start");
    }
}
