using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.UI;

namespace GameScripts.Table;

/// <summary>
/// One reel: a window that clips a strip of symbol cells. Spinning, the strip runs down and wraps with
/// symbols of its own; stopping, it settles on the rows the server sent and reports through
/// <see cref="Stopped"/>.
/// </summary>
public sealed class Reel : Component
{
    public const int Rows = 3;
    public const float CellHeight = 110f;
    public const float Speed = 1800f;

    private readonly TextWidget[] m_arrCells = new TextWidget[Rows + 1];
    private SceneObject m_pStrip;
    private float m_fOffset;
    private float m_fStopIn = -1;
    private byte[] m_arrFinal;
    private int m_iNextFill;

    public event Action<Reel> Stopped;

    public bool IsSpinning { get; private set; }

    /// <summary>The symbols shown, top row first.</summary>
    public int[] Shown { get; } = new int[Rows];

    public static Reel Build(SceneObject parent, string name, Vector2 position, float width)
    {
        var window = new SceneObject(name, parent);
        var rect = window.AddComponent<UIRect>();
        rect.Size = new Vector2(width, CellHeight * Rows);
        rect.AnchoredPosition = position;
        window.AddComponent<ImageWidget>().Color = Veltra.Engine.Graphics.Color.FromHex("#FFF8E7FF");
        window.AddComponent<UIClip>();
        var reel = window.AddComponent<Reel>();
        reel.m_pStrip = new SceneObject("Strip", window);
        var strip = reel.m_pStrip.AddComponent<UIRect>();
        strip.Size = new Vector2(width, CellHeight * (Rows + 1));
        for (var i = 0; i <= Rows; i++)
        {
            var cell = new SceneObject("Cell" + i, reel.m_pStrip);
            var cellRect = cell.AddComponent<UIRect>();
            cellRect.Size = new Vector2(width, CellHeight);
            var text = cell.AddComponent<TextWidget>();
            text.FontSize = 44;
            text.Alignment = TextAlignment.MiddleCenter;
            text.Wrap = false;
            reel.m_arrCells[i] = text;
        }
        reel.Show([(byte)4, (byte)7, (byte)5]);
        return reel;
    }

    public void Spin()
    {
        IsSpinning = true;
        m_fStopIn = -1;
        m_arrFinal = null;
    }

    /// <summary>Settles on <paramref name="rows"/> (top first) after <paramref name="delay"/> more seconds of spinning.</summary>
    public void StopOn(byte[] rows, float delay)
    {
        m_arrFinal = rows;
        m_fStopIn = delay;
    }

    protected override void OnUpdate()
    {
        if (!IsSpinning)
            return;
        var dt = GameLoop.Current.Clock.DeltaTime;
        m_fOffset += Speed * dt;
        while (m_fOffset >= CellHeight)
        {
            m_fOffset -= CellHeight;
            // The strip moved down a cell: what was above comes into view, a new symbol above it.
            for (var i = Rows; i > 0; i--)
                SetCell(i, m_arrCells[i - 1].Text);
            SetCell(0, Symbols.Names[m_iNextFill = (m_iNextFill + 3) % Symbols.Count]);
        }
        Place(m_fOffset);
        if (m_fStopIn < 0)
            return;
        m_fStopIn -= dt;
        if (m_fStopIn > 0)
            return;
        IsSpinning = false;
        Show(m_arrFinal);
        Stopped?.Invoke(this);
    }

    private void Show(byte[] rows)
    {
        for (var k = 0; k < Rows; k++)
        {
            Shown[k] = rows[k] % Symbols.Count;
            SetCell(k + 1, Symbols.Names[Shown[k]]);
        }
        SetCell(0, Symbols.Names[(Shown[0] + 1) % Symbols.Count]);
        m_fOffset = 0;
        Place(0);
    }

    /// <summary>Cell 0 sits above the window; cells 1 to 3 fill it when the offset is zero.</summary>
    private void Place(float offset)
    {
        for (var i = 0; i <= Rows; i++)
            m_arrCells[i].UIRect.AnchoredPosition = new Vector2(0, CellHeight * (2 - i) - offset);
    }

    private void SetCell(int index, string symbol)
    {
        m_arrCells[index].Text = symbol;
        m_arrCells[index].Color = Symbols.Colors[Array.IndexOf(Symbols.Names, symbol)];
    }
}
