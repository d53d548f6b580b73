namespace VeltraBase.MsgBox.Interface
{
    /// <summary>The kind of text a message box shows; the timer kinds count down.</summary>
    public enum MsgBoxType
    {
        MESSAGE_ASK = 0,
        MESSAGE_ASK_TIMER = 1,
        MESSAGE_WORNING = 2,
        MESSAGE_WORING_TIMER = 3,
        MESSAGE_TIP = 4,
        MESSAGE_TIP_TIMER = 5,
        MESSAGE_TIP_ANI = 6,
    }
}
