namespace VeltraBase.MsgBox.Interface
{
    /// <summary>A message box: a text of a kind with confirm and cancel callbacks, optionally a close button and a countdown.</summary>
    public interface IMsgBox
    {
        void Show(string msg);

        void Show(string msg, MsgBoxType iMsgBoxType);

        void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel);

        void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel);

        void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn);

        void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime);

        void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName);

        void CloseDialog();

        bool IsVisible();
    }
}
