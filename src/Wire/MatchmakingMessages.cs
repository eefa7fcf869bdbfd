namespace CardTable.Wire;

// The backend client's own matchmaking messages (the menu only logs them). Field names are the JSON keys.

/// <summary>A match was found: its id, code and group, the real-time server and the participants.</summary>
public class MatchFoundMessage
{
    public class Entry
    {
        public string id = "";
        public string displayName = "";
        public int peerId;
    }

    public string matchId = "";
    public string matchShortCode = "";
    public string matchGroup = "";
    public string host = "";
    public int port;
    public List<Entry> participants = new();
}

/// <summary>No match was found for the search.</summary>
public class MatchNotFoundMessage
{
    public string matchShortCode = "";
    public string matchGroup = "";
}
