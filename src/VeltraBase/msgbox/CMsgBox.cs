using Veltra.Engine.Logging;
using VeltraBase.MsgBox.Interface;

namespace VeltraBase.MsgBox
{
    /// <summary>
    /// The process-wide message box: forwards every call to the view the game logic installed with
    /// <see cref="ImpMsgBox"/>. Before a view is installed a call logs an error and does nothing.
    /// </summary>
    public class CMsgBox : IMsgBox
    {
        protected static CMsgBox g_sMsgBox;
        protected IMsgBox m_sMsgBoxImp;

        protected CMsgBox()
        {
            if (g_sMsgBox != null)
                throw new InvalidOperationException("CMsgBox is singleton");
            g_sMsgBox = this;
        }

        public static CMsgBox ShareMsgBox() => g_sMsgBox ?? new CMsgBox();

        /// <summary>Installs the view, replacing an earlier one.</summary>
        public void ImpMsgBox(IMsgBox msgBox) => m_sMsgBoxImp = msgBox;

        public void Show(string msg) => View(nameof(Show))?.Show(msg);

        public void Show(string msg, MsgBoxType iMsgBoxType) => View(nameof(Show))?.Show(msg, iMsgBoxType);

        public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel) =>
            View(nameof(Show))?.Show(msg, iMsgBoxType, confirm_Sel);

        public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel) =>
            View(nameof(Show))?.Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel);

        public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn) =>
            View(nameof(Show))?.Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn);

        public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime) =>
            View(nameof(Show))?.Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn, iCDTime);

        public void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName) =>
            View(nameof(SetMsgBoxBtnName))?.SetMsgBoxBtnName(confirmName, cancelName, closeName);

        public void CloseDialog() => View(nameof(CloseDialog))?.CloseDialog();

        public bool IsVisible() => View(nameof(IsVisible))?.IsVisible() ?? false;

        /// <summary>The installed view, or null after an error line when there is none (or it was destroyed).</summary>
        private IMsgBox View(string operation)
        {
            var view = m_sMsgBoxImp;
            if (view is Veltra.Engine.EngineObject engineObject && Veltra.Engine.EngineObject.IsMissing(engineObject))
                view = null;
            if (view == null)
                Log.Error("CMsgBox " + operation + "() no message box view is installed");
            return view;
        }
    }
}
