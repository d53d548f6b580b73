/*
 * Splits the amount into m_iNum, which is shown, and m_iAddNum, which is still to be rolled in.
 * UpdateNum moves one step per tick from the second to the first, so GetNum gives the final total
 * even in mid-roll. SetNum jumps to a value and drops what is pending; AddNum enlarges the pending
 * part and restarts the ticks.
 */
using Veltra.Engine;
using Veltra.Engine.UI;
using VeltraCommon.Util;

/// <summary>
/// Shows an amount in a text widget and rolls increases in over about sixty steps, one per
/// <see cref="m_fUpdateTime"/>. Without a text widget it keeps counting and shows nothing.
/// </summary>
public class UIDigitalScroll : Component
{
    private const int Steps = 60;

    public TextWidget m_pTextNum;
    private int m_iType = 1;
    private long m_iNum;
    private long m_iAddNum;
    private long m_iAddNumSpeed;
    private float m_fUpdateTime = 0.016666668f;
    private bool m_bUpdate;
    private Action<bool> m_pCallBack;

    protected override void OnCreate()
    {
        if (m_pTextNum == null)
            m_pTextNum = GetComponent<TextWidget>();
    }

    public void SetCallBack(Action<bool> callBack) => m_pCallBack = callBack;

    public long GetNum() => m_iNum + m_iAddNum;

    public long GetAddNum() => m_iAddNum;

    public void SetUpdateTime(float fTime) => m_fUpdateTime = fTime;

    public void SetTextVaule(string textValue)
    {
        if (m_pTextNum != null)
            m_pTextNum.Text = textValue;
    }

    /// <summary>
    /// Passing false from outside pauses a roll without cancelling its repeating call: UpdateNum
    /// returns early until true is set again.
    /// </summary>
    public void SetUpdate(bool value)
    {
        m_bUpdate = value;
        m_pCallBack?.Invoke(value);
    }

    public bool GetUpdate() => m_bUpdate;

    public void SetNum(long iNum, int iType)
    {
        m_iType = iType;
        m_iNum = iNum;
        m_iAddNum = 0;
        Show();
        CancelCall(nameof(UpdateNum));
        SetUpdate(false);
    }

    public void AddNum(long iAddNum, int iType)
    {
        // Zero and negative amounts are not added, but the type is still taken and a pending roll
        // is restarted.
        if (iAddNum > 0)
            m_iAddNum += iAddNum;
        m_iType = iType;
        if (m_iAddNum <= 0)
            return;
        // The step is worked out from everything still pending: 150 gives 150 / 60 = 2, remainder
        // 30, so 3 per tick and 50 ticks.
        m_iAddNumSpeed = m_iAddNum < Steps ? 1 : GetAddSpeed(m_iAddNum, Steps);
        // Cancelled first so that a second AddNum in mid-roll does not leave two repeating calls
        // running.
        CancelCall(nameof(UpdateNum));
        // A zero interval cannot repeat; the shortest one is a tick.
        CallRepeating(nameof(UpdateNum), 0f, m_fUpdateTime > 0 ? m_fUpdateTime : 1e-7f);
        SetUpdate(true);
    }

    public long GetAddSpeed(long iAddValue, long iTimes)
    {
        if (iTimes == 0)
            return 1;
        var quotient = iAddValue / iTimes;
        if (quotient <= 0)
            return 1;
        return iAddValue % iTimes > 0 ? quotient + 1 : quotient;
    }

    private void UpdateNum()
    {
        if (!m_bUpdate || m_iAddNum <= 0)
            return;
        // The last step is cut to what is left, so the roll ends exactly on the total.
        var step = Math.Min(m_iAddNum, m_iAddNumSpeed);
        m_iAddNum -= step;
        m_iNum += step;
        Show();
        if (m_iAddNum == 0)
        {
            CancelCall(nameof(UpdateNum));
            SetUpdate(false);
        }
    }

    private void Show() => SetTextVaule(Tools.GetMonyString(m_iNum, m_iType, false));
}
