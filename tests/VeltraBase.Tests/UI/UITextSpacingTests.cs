/*
 * Measures how far UITextSpacing moves each letter of a TextWidget, where a letter is a quad of
 * four consecutive vertices. Shifts takes the mesh once without the component and once with it, so
 * the result is the movement alone, independent of font metrics. The last two tests check that
 * whole quads move and what ModifyMesh does on an object that has no text.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace VeltraBase.Tests.UI;

public sealed class UITextSpacingTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    /// <summary>The left edge of each letter's quad without and with the effect.</summary>
    private static float[] Shifts(string text, TextAlignment alignment, float spacing)
    {
        var o = new SceneObject("Text");
        var widget = o.AddComponent<TextWidget>();
        widget.Text = text;
        widget.Alignment = alignment;
        widget.Wrap = false;
        var rect = new Rect(0, 0, 400, 100);
        var before = widget.GetMesh(rect);
        // ToArray reads the positions now, before the effect is added; a lazy query would run only
        // after the second GetMesh call.
        var xs = Enumerable.Range(0, before.QuadCount).Select(q => before.GetVertex(q * 4).Position.X).ToArray();
        o.AddComponent<UITextSpacing>().Spacing = spacing;
        var after = widget.GetMesh(rect);
        return Enumerable.Range(0, after.QuadCount).Select(q => MathF.Round(after.GetVertex(q * 4).Position.X - xs[q], 3)).ToArray();
    }

    /// <summary>
    /// Letter i of a line with n letters moves by i times the spacing when left aligned, by (i -
    /// n/2) times when centred and by (i - n) times when right aligned, so "abcd" centred at 1
    /// starts at 0 - 2 = -2. The line break has a quad of its own that counts in its line, hence
    /// five values for "ab\ncd".
    /// </summary>
    [Theory]
    [InlineData("abc", TextAlignment.UpperLeft, 2f, new[] { 0f, 2f, 4f })]
    [InlineData("abcd", TextAlignment.MiddleCenter, 1f, new[] { -2f, -1f, 0f, 1f })]
    [InlineData("ab", TextAlignment.LowerRight, 1f, new[] { -2f, -1f })]
    [InlineData("ab\ncd", TextAlignment.UpperLeft, 3f, new[] { 0f, 3f, 6f, 0f, 3f })]
    [InlineData("abc", TextAlignment.UpperLeft, 0f, new[] { 0f, 0f, 0f })]
    [InlineData("abc", TextAlignment.UpperLeft, -1f, new[] { 0f, -1f, -2f })]
    public void Letters_move_by_multiples_of_the_spacing_by_line_and_alignment(string text, TextAlignment alignment, float spacing, float[] expected) =>
        Assert.Equal(expected, Shifts(text, alignment, spacing));

    [Fact]
    public void All_four_corners_of_a_letter_move_together()
    {
        var o = new SceneObject("Text");
        var widget = o.AddComponent<TextWidget>();
        widget.Text = "ab";
        var rect = new Rect(0, 0, 400, 100);
        var plain = Enumerable.Range(0, 8).Select(i => widget.GetMesh(rect).GetVertex(i).Position).ToArray();
        o.AddComponent<UITextSpacing>().Spacing = 5f;
        var spaced = widget.GetMesh(rect);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(plain[i] + new Vector3(i < 4 ? 0 : 5, 0, 0), spaced.GetVertex(i).Position));
    }

    [Fact]
    public void Without_a_text_widget_every_rebuild_logs_and_an_empty_mesh_is_left_alone()
    {
        using var log = Log.Capture();
        var o = new SceneObject("Image");
        var spacing = o.AddComponent<UITextSpacing>();
        var mesh = new MeshBuilder();
        spacing.ModifyMesh(mesh);
        Assert.Empty(log.Entries);
        // The empty mesh above returned without a log entry; with one quad in it, each call logs
        // and the vertices stay put.
        mesh.AddQuad(new Rect(0, 0, 10, 10), Color.White, Vector2.Zero, Vector2.One);
        spacing.ModifyMesh(mesh);
        spacing.ModifyMesh(mesh);
        Assert.Equal(new[] { "Missing Text component", "Missing Text component" }, log.Messages(LogLevel.Error));
        Assert.Equal(0f, mesh.GetVertex(0).Position.X);
    }
}
