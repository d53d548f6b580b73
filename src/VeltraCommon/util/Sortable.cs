namespace VeltraCommon.VO;

/// <summary>A record that can be sorted by an integer, a float or a text key.</summary>
public interface Sortable
{
    int getSortValue();

    float getSortFloatValue();

    string getSortStrValue();
}
