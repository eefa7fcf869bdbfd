namespace CardTable.Game.State;

// The records the client builds from single real-time packets; they do not travel as JSON.

/// <summary>An emoji of the opponent (packet 111).</summary>
public partial class EmoticonManager
{
    public string emojiPackId = "";
    public int emojiIndex;
    public int senderId;
    public long displayMs = 3000;
}

/// <summary>A phrase of the opponent (packet 114).</summary>
public partial class EmoticonManagerText
{
    public int dialogType;
    public int dialogIndex;
    public int senderId;
    public long displayMs = 3000;
}

/// <summary>A chat line (packet 118).</summary>
public partial class RealTimeChat
{
    public int peerId;
    public string chatMessage = "";
}

/// <summary>A table error record; no packet carries it.</summary>
public partial class InGameError
{
    public int errorCode = -1;
    public string errorMessage = "";
}
