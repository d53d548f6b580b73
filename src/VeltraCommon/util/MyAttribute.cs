namespace VeltraCommon.Util;

/// <summary>Fixed size of a record field: byte count of a string, element count of an array.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class MyAttribute : Attribute
{
    private int m_iSize;

    public MyAttribute(int size)
    {
        m_iSize = size;
    }

    public int SizeConst
    {
        get => m_iSize;
        set => m_iSize = value;
    }
}
