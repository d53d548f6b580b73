namespace VeltraBase.MsgBox.Interface
{
    /// <summary>A message-box button callback.</summary>
    public delegate void SEL_MenuHandler();
}
