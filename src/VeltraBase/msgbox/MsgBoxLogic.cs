using Veltra.Engine;
using Veltra.Engine.Logging;
using VeltraBase.MsgBox.Interface;

namespace VeltraBase.MsgBox
{
    /// <summary>
    /// The bookkeeping of a message-box view: a view derives from it, shows or hides its dialog in
    /// <see cref="CallVisible"/>, supplies captions and the countdown, and calls
    /// <see cref="CallClickConfirm"/> or <see cref="CallClickCancel"/> when a button is pressed.
    /// </summary>
    public abstract class MsgBoxLogic : Component, IMsgBox
    {
        protected bool m_bShow;
        protected string m_strMsg;
        protected MsgBoxType m_iMsgBoxType;
        protected SEL_MenuHandler m_confirmHandler;
        protected SEL_MenuHandler m_cancelHandler;
        protected int m_iCDTime = 10;
        protected bool m_bWithCloseBtn;

        // Counts the dialogs shown, so a button can tell whether its callback showed a new one.
        private long _shown;

        protected MsgBoxLogic()
        {
        }

        public virtual void Show(string msg) => Show(msg, MsgBoxType.MESSAGE_ASK, null, null, false, 10);

        public virtual void Show(string msg, MsgBoxType iMsgBoxType) => Show(msg, iMsgBoxType, null, null, false, 10);

        public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel) =>
            Show(msg, iMsgBoxType, confirm_Sel, null, false, 10);

        public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel) =>
            Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, false, 10);

        public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn) =>
            Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn, 10);

        /// <summary>Replaces whatever dialog is on screen: the callbacks of the replaced one are dropped uncalled.</summary>
        public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime)
        {
            Log.Info("Show: " + msg);
            if (m_bShow)
                CallVisible(false);
            m_strMsg = msg;
            m_iMsgBoxType = iMsgBoxType;
            m_confirmHandler = confirm_Sel;
            m_cancelHandler = cancel_Sel;
            m_iCDTime = iCDTime;
            m_bWithCloseBtn = bWithCloseBtn;
            _shown++;
            CallVisible(true);
        }

        public virtual void CloseDialog() => CallVisible(false);

        public virtual bool IsVisible() => m_bShow;

        public abstract void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName);

        /// <summary>Counts <see cref="m_iCDTime"/> down for the timer kinds.</summary>
        protected abstract void UpdateTimer();

        protected virtual void CallVisible(bool bVisible) => m_bShow = bVisible;

        public virtual void CallClickConfirm() => Click(m_confirmHandler, "MsgBox.CallClickConfirm clicked. ");

        public virtual void CallClickCancel() => Click(m_cancelHandler, "MsgBox.CallClickCancel clicked. ");

        /// <summary>
        /// Runs the button's callback, then hides the dialog, unless the callback showed a new dialog,
        /// which stays. A callback that throws is logged and the dialog is still hidden.
        /// </summary>
        private void Click(SEL_MenuHandler handler, string logText)
        {
            var shown = _shown;
            if (handler != null)
            {
                Log.Info(logText + handler);
                try
                {
                    handler();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            if (_shown == shown)
                CallVisible(false);
        }
    }
}
