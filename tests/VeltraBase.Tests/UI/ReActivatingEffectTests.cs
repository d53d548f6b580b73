/*
 * Drives reactivation components through a manual game loop, so time moves only when a test calls
 * Step or RunFor. The tween and material tests build their object while it is inactive, add
 * components and settings, and then switch it on, which makes SetActive the trigger under test.
 * The delay and shake tests use the same loop to check what is visible, or where the root stands,
 * after a known amount of time.
 */
using System.Numerics;
using Common.Util;
using Script.Common;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.Tween;

namespace VeltraBase.Tests.UI;

public sealed class ReActivatingEffectTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Each_activation_plays_the_scale_tweens_from_the_beginning()
    {
        var o = new SceneObject("Popup");
        o.SetActive(false);
        var scale = o.AddComponent<TweenScale>();
        scale.From = new Vector3(0.5f, 0.5f, 1);
        scale.To = Vector3.One;
        o.AddComponent<TweenScaleReActive>();

        o.SetActive(true);
        // Checked before any loop step: activation itself must put the scale at From, not the
        // first update after it.
        Assert.Equal(0.5f, o.LocalScale.X);
        _loop.RunFor(2, 0.1);
        Assert.Equal(1f, o.LocalScale.X);

        o.SetActive(false);
        // Hiding the object switches the tween component off as well, so the next activation has
        // to enable it again and rewind it; otherwise the scale would stay at the finished 1.
        Assert.False(scale.Enabled);
        o.SetActive(true);
        Assert.True(scale.Enabled && scale.IsPlaying);
        Assert.Equal(0.5f, o.LocalScale.X);
        _loop.RunFor(0.5, 0.1);
        // Half a second into the replay the scale is halfway between its ends: 0.5 + 0.5 * 0.5 =
        // 0.75.
        Assert.Equal(0.75f, o.LocalScale.X, 2);
    }

    [Fact]
    public void Fade_and_move_tweens_replay_on_activation_too()
    {
        var o = new SceneObject("Banner");
        o.SetActive(false);
        var image = o.AddComponent<ImageWidget>();
        o.AddComponent<TweenAlpha>();
        var move = o.AddComponent<TweenPosition>();
        move.To = new Vector3(0, 100, 0);
        o.AddComponent<TweenAlphaReActive>();
        o.AddComponent<TweenPositionReActive>();
        o.SetActive(true);
        _loop.RunFor(2, 0.1);
        o.SetActive(false);
        o.SetActive(true);
        // No step runs after the second activation, so both zeros come from the rewind and not
        // from a tween in progress.
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(0f, o.LocalPosition.Y);
    }

    [Fact]
    public void A_delayed_object_shows_after_its_delay_and_every_later_activation_hides_it_again_for_that_long()
    {
        var o = new SceneObject("Hint");
        o.AddComponent<Delay>().delayTime = 0.5f;
        _loop.Step(0.1);
        Assert.False(o.ActiveSelf);
        // Together with the first step this makes 0.6 s, just past the 0.5 s delay.
        _loop.RunFor(0.5, 0.1);
        Assert.True(o.ActiveSelf);

        o.SetActive(false);
        o.SetActive(true);
        // Only 0.1 s of the new 0.5 s wait has passed, so the object must be hidden although it
        // was just activated.
        _loop.RunFor(0.1, 0.05);
        Assert.False(o.ActiveSelf);
        _loop.RunFor(0.5, 0.05);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Stopping_a_delay_while_hidden_keeps_the_object_hidden()
    {
        var o = new SceneObject("Hint");
        var delay = o.AddComponent<Delay>();
        _loop.Step(0.1);
        // Stop drops the pending show without carrying it out, so three more seconds of frames
        // leave the object hidden.
        delay.Stop();
        _loop.RunFor(3, 0.1);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void UI_Anim_writes_the_named_properties_the_material_has_every_frame_and_skips_the_others_quietly()
    {
        using var log = Log.Capture();
        var o = new SceneObject("Glow");
        o.SetActive(false);
        var material = new Material("glow", "_Strength", "_Tint", "_MainTex");
        o.AddComponent<ImageWidget>().Material = material;
        var anim = o.AddComponent<UI_Anim>();
        anim.m_strFPropertieName = "_Strength";
        anim.m_fPropertieSize = 0.25f;
        // The material was created without this name; the write must be skipped without adding the
        // property or logging anything.
        anim.PropertieName1 = "_Missing";
        anim.PropertieSet1 = 9f;
        anim.m_strCPropertieName = "_Tint";
        anim.m_colorPropertieSize = Color.FromHex("#FF0000");
        anim.m_strTPropertieName = "_MainTex";
        anim.m_vOffsetSize = new Vector2(0.5f, 0);
        anim.m_vTilingSize = new Vector2(2, 1);
        o.SetActive(true);

        _loop.Step(0.1);
        Assert.Same(material, anim.m_material);
        Assert.Equal(0.25f, material.GetFloat("_Strength"));
        Assert.False(material.HasProperty("_Missing"));
        Assert.Equal(Color.FromHex("#FF0000"), material.GetColor("_Tint"));
        Assert.Equal(new Vector2(0.5f, 0), material.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(2, 1), material.GetTextureScale("_MainTex"));

        // Changing the field is enough: the next step copies it to the material with no further
        // call.
        anim.m_fPropertieSize = 0.75f;
        _loop.Step(0.1);
        Assert.Equal(0.75f, material.GetFloat("_Strength"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_camera_shake_component_shakes_the_canvas_root_with_the_settings_of_a_shake_asset()
    {
        var root = new SceneObject("UI Root");
        var shake = root.AddComponent<_CameraShake>();
        var data = new ShakeData { numberOfShakes = 2, shakeAmount = Vector3.One, distance = 4f, speed = 10f, decay = 0.2f };
        shake.Shake(data.numberOfShakes, data.shakeAmount, data.rotationAmount, data.distance, data.speed, data.decay);
        _loop.Step(0.02);
        Assert.NotEqual(Vector3.Zero, root.LocalPosition);
        // The first check catches the shake in motion; after another second the root must be back
        // at exactly zero, with no leftover offset.
        _loop.RunFor(1, 0.02);
        Assert.Equal(Vector3.Zero, root.LocalPosition);
    }
}
