namespace CardTable.Game.Table;

/// <summary>
/// Where cards sit on the table, in world units: the player's fanned hand for ten and for eleven cards (slot 0
/// leftmost), the stock, the pile and the opponent's spot. Angles are rotations about the view axis in degrees.
/// </summary>
public static class CardSlots
{
    /// <summary>Where dealt cards appear.</summary>
    public static readonly Vector3 DeckSpot = new(-4.65f, 1.31f, 0);
    /// <summary>Where a card drawn from the stock appears.</summary>
    public static readonly Vector3 DrawSpot = new(-4.65f, 0.7f, 0);
    public static readonly Vector3 PileSpot = new(4.65f, 1.31f, 0);
    /// <summary>The opponent's hand, just above the top of the screen.</summary>
    public static readonly Vector3 EnemySpot = new(0, 7, 0);
    /// <summary>The up-card's turn on the pile.</summary>
    public const float UpCardAngle = -24f;
    /// <summary>A dealt card's turn while it waits at the stock.</summary>
    public const float DealAngle = 23.875f;
    public const float HandScale = 0.7f;
    public const float PileScale = 0.5f;

    static readonly float[] X10 = { -5.21f, -4.09f, -2.89f, -1.67f, -0.42f, 0.8f, 2.06f, 3.22f, 4.42f, 5.57f };
    static readonly float[] Y10 = { -3.9f, -3.35f, -2.92f, -2.62f, -2.37f, -2.32f, -2.53f, -2.88f, -3.23f, -3.78f };
    static readonly float[] A10 = { 21f, 16f, 11.2f, 7.5f, 3.3f, -3.34f, -8f, -12.3f, -15f, -20f };
    static readonly float[] X11 = { -5.34f, -4.37f, -3.3f, -2.2f, -1.1f, 0f, 1.1f, 2.2f, 3.3f, 4.37f, 5.34f };
    static readonly float[] Y11 = { -4f, -3.45f, -3.05f, -2.7f, -2.45f, -2.35f, -2.45f, -2.7f, -3.05f, -3.45f, -4f };
    static readonly float[] A11 = { 25f, 20f, 15f, 10f, 5f, 0f, -5f, -10f, -15f, -20f, -25f };

    /// <summary>Depth of slot 0 of the ten-card fan (-2.2) and of the eleven-card fan (-2.1); each slot is 0.1 nearer.</summary>
    const float Z10 = -2.2f, Z11 = -2.1f;

    /// <summary>The depths of the online tables are 2 units nearer to 0.</summary>
    public const float OnlineDepthRaise = 2f;

    /// <summary>The tables every card object shares; nothing writes to them.</summary>
    public static readonly List<Vector3> Positions10 = Positions(X10, Y10, Z10, 0);
    public static readonly List<Vector3> Rotations10 = Rotations(A10);
    public static readonly List<Vector3> Positions11 = Positions(X11, Y11, Z11, 0);
    public static readonly List<Vector3> Rotations11 = Rotations(A11);

    /// <summary>New slot positions of a fan (10 or 11 cards), depths raised by <paramref name="depthRaise"/>.</summary>
    public static List<Vector3> NewPositions(int cards, float depthRaise = 0)
        => cards == 10 ? Positions(X10, Y10, Z10, depthRaise) : Positions(X11, Y11, Z11, depthRaise);

    /// <summary>New slot rotations of a fan (10 or 11 cards).</summary>
    public static List<Vector3> NewRotations(int cards) => cards == 10 ? Rotations(A10) : Rotations(A11);

    static List<Vector3> Positions(float[] x, float[] y, float z0, float raise)
    {
        var list = new List<Vector3>(x.Length);
        // Depths by tenths, so that they match the layer depths exactly (float steps would drift).
        for (int i = 0; i < x.Length; i++) list.Add(new Vector3(x[i], y[i], MathF.Round((z0 - 0.1f * i + raise) * 10f) / 10f));
        return list;
    }

    static List<Vector3> Rotations(float[] a)
    {
        var list = new List<Vector3>(a.Length);
        foreach (var v in a) list.Add(new Vector3(0, 0, v));
        return list;
    }
}
