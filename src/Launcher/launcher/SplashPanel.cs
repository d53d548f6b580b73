using System.Collections;
using System.Globalization;
using System.Numerics;
using Game_Logic.VeltraBase.Platform;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.Skeletal;
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher;

/// <summary>
/// The boot screen: background, percentage figure and animated emblem. It shows progress that only
/// rises, closes the host's preload picture once the emblem animates, and removes itself when asked,
/// but never before it has been visible for one second.
/// </summary>
public class SplashPanel : Component
{
    private static SplashPanel _instance;

    private ImageWidget m_imgBackground;
    private SkeletonWidget m_spiQuorl;
    private TextWidget m_textSplashNum;
    private TextWidget m_textBytes;
    private float m_fTimeBeginShow;
    private bool m_bRemoveSplash;
    private const float MIN_SHOW_TIME = 1.0f;
    private float m_fCurProcess;

    /// <summary>The emblem skeleton's animation that the splash plays.</summary>
    public const string EmblemAnimation = "animation";

    /// <summary>The child that shows the bytes fetched under the figure.</summary>
    public const string BytesChild = "TextBytes";

    public static SplashPanel GetInstance() => _instance;

    protected override void OnCreate()
    {
        m_imgBackground = TransformUtil.getComponent<ImageWidget>(SceneObject, "Background");
        m_textSplashNum = TransformUtil.getComponent<TextWidget>(SceneObject, "TextNum");
        m_spiQuorl = TransformUtil.getComponent<SkeletonWidget>(SceneObject, "SpiQuorl");
        // The bytes line is optional: a template without it shows the figure alone.
        m_textBytes = SceneObject.Find(BytesChild)?.GetComponent<TextWidget>();
        _instance = this;
    }

    public void ChangeOrientation()
    {
        if (m_imgBackground != null)
            m_imgBackground.SceneObject.LocalEulerAngles = new Vector3(0, 0, 90);
    }

    public void SetProcess(float fProcess)
    {
        // The negated comparison also turns away NaN. After 0.5, a late report of 0.3 or a second
        // 0.5 changes nothing.
        if (!(fProcess > m_fCurProcess))
            return;
        m_fCurProcess = fProcess;
        // The cast keeps the product a 32-bit float before truncation: 0.29 shows "29%", not "28%".
        SetFigure(((int)(float)(fProcess * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>Shows the bytes fetched of the file being fetched, e.g. "1.2 MB of 3.4 MB"; a total below 1 shows nothing new.</summary>
    public void SetBytes(long done, long total)
    {
        if (total >= 1 && m_textBytes != null)
            m_textBytes.Text = Tools.FormatBytesOf(done, total);
    }

    public IEnumerator ShowSplashCoroutine(int iScreenOrientation)
    {
        ShowSplash(iScreenOrientation);
        var timer = 0f;
        while (m_fCurProcess <= 0.01f && timer < 1.0f)
        {
            timer += Loop.Clock.DeltaTime;
            yield return null;
        }
        m_spiQuorl?.AnimationState?.SetAnimation(0, EmblemAnimation, false);
        try
        {
            PlatformAPI.ClosePreloadImage(iScreenOrientation);
        }
        catch (Exception e)
        {
            Log.Error("SplashPanel ClosePreloadImage error " + e.Message);
        }
    }

    public void RemoveSplash()
    {
        if (Loop.Clock.RealTimeSinceStartup - m_fTimeBeginShow >= MIN_SHOW_TIME)
            RemoveSelf();
        else
            m_bRemoveSplash = true;
    }

    private void ShowSplash(int iScreenOrientation)
    {
        if (iScreenOrientation != 0)
            ChangeOrientation();
        SetFigure("0%");
        m_fTimeBeginShow = Loop.Clock.RealTimeSinceStartup;
        m_bRemoveSplash = false;
        CancelCall(nameof(DelayEvent));
        CallRepeating(nameof(DelayEvent), 0f, 0.1f);
    }

    private void DelayEvent()
    {
        if (Loop.Clock.RealTimeSinceStartup - m_fTimeBeginShow >= MIN_SHOW_TIME && m_bRemoveSplash)
            RemoveSelf();
    }

    private void RemoveSelf()
    {
        CancelCall(nameof(DelayEvent));
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }

    private void SetFigure(string text)
    {
        if (m_textSplashNum != null)
            m_textSplashNum.Text = text;
    }
}
