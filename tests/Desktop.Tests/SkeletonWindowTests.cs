using System.Numerics;
using Veltra.Desktop.Tests.UI;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.Skeletal;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests;

/// <summary>A posed skeleton drawn in a real window on a virtual display, shot at fixed times of its animation.</summary>
public sealed class SkeletonWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("veltra-skeleton-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An arm of 100 × 20 units out from the origin along its bone, turning a quarter circle in one second;
    /// it shows a sheet whose upper half is red and lower half blue.
    /// </summary>
    private const string Arm = """
        {
          "name": "arm",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
          "slots": [ { "name": "arm", "bone": "arm", "show": "arm", "regions": [ { "name": "arm", "sprite": "sheet", "x": 50, "size": [100, 20] } ] } ],
          "animations": [ { "name": "turn", "channels": [ { "bone": "arm", "rotation": [[0, 0], [1, 90]] } ] } ]
        }
        """;

    private static Texture Sheet()
    {
        var sheet = new Texture(4, 4) { Name = "sheet", Filter = TextureFilter.Point };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                sheet.SetPixel(x, y, y < 2 ? Color.FromHex("#FF0000") : Color.FromHex("#0000FF"));   // rows count from the top
        return sheet;
    }

    /// <summary>The arm on a 320 × 240 screen with the skeleton's origin at the centre, posed at <paramref name="seconds"/> and shot.</summary>
    private Texture Shoot(float seconds, float scaleX = 1f)
    {
        var scene = new UITestScene(320, 240);
        var holder = UITestScene.Box("Arm", scene.CanvasObject, 160, 120, 1, 1);
        var graphic = holder.AddComponent<SkeletonWidget>();
        var sheet = Sheet();
        graphic.Data = SkeletonJson.Read(Arm, "arm", _ => Sprite.FromTexture(sheet));
        graphic.Skeleton.ScaleX = scaleX;
        graphic.AnimationState.SetAnimation(0, "turn", false);
        scene.Loop.RunFor(seconds, seconds / 4);
        var path = Path.Combine(_folder, $"arm-{seconds}-{scaleX}.png");
        // The manual clock stands still while the window draws: the shot shows the pose at that time.
        Assert.Equal(0, DesktopRunner.Run(scene.Loop, new DesktopOptions { Width = 320, Height = 240, Frames = 2, ScreenshotPath = path }));
        return Texture.Decode(File.ReadAllBytes(path));
    }

    private static void AssertPixel(string hex, Texture shot, int x, int y) =>
        Graphics.TextureTests.AssertNear(Color.FromHex(hex), shot.GetPixel(x, y), 2);

    [SkippableFact]
    public void The_arm_is_drawn_where_its_pose_puts_it_at_each_time()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();

        // At 0.2 s the arm points right, turned by 18 degrees; its upper half shows red, its lower half blue.
        var early = Shoot(0.2f);
        var along = new Vector2(MathF.Cos(MathF.PI / 10), MathF.Sin(MathF.PI / 10));
        var across = new Vector2(-along.Y, along.X);
        Vector2 Screen(float a, float b) => new(160 + along.X * a + across.X * b, 120 - (along.Y * a + across.Y * b));
        var red = Screen(60, 5);
        var blue = Screen(60, -5);
        AssertPixel("#FF0000", early, (int)red.X, (int)red.Y);
        AssertPixel("#0000FF", early, (int)blue.X, (int)blue.Y);
        AssertPixel("#000000", early, 160, 40);

        // At 1 s it points straight up.
        var late = Shoot(1f);
        AssertPixel("#000000", late, 240, 120);
        AssertPixel("#FF0000", late, 155, 40);
        AssertPixel("#0000FF", late, 165, 40);
    }

    [SkippableFact]
    public void A_mirrored_arm_is_drawn_on_the_other_side_facing_the_viewer()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();

        var shot = Shoot(0.0001f, scaleX: -1f);

        AssertPixel("#000000", shot, 220, 118);
        AssertPixel("#FF0000", shot, 100, 117);
        AssertPixel("#0000FF", shot, 100, 123);
    }
}
