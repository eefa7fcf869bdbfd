using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;
using CardTable.Server.Records;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests;

/// <summary>Client and server read and write every wire record alike: both sides use the records of the wire
/// library, the client through its serializer and the server through its own options.</summary>
public sealed class WireContractTests
{
    /// <summary>Every record class of the wire library; the generic envelopes closed over a content record.</summary>
    static List<Type> AllRecords() => typeof(PlayerProfile).Assembly.GetExportedTypes()
        .Where(t => t.IsClass && !t.IsAbstract && (t.IsGenericTypeDefinition || t.GetConstructor(Type.EmptyTypes) != null))
        .Select(t => t.IsGenericTypeDefinition ? t.MakeGenericType(typeof(InboxNotification)) : t)
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToList();

    public static TheoryData<Type> Records() => new(AllRecords());

    [Fact]
    public void The_records_of_both_sides_are_found()
    {
        var names = AllRecords().Select(t => t.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "PlayerProfile", "LobbyInfos", "PacketManager103", "EndGame4", "NoServerRequestDataEndGame", "LeaderboardDataHelper", "EventManager`1" }, names);
    }

    [Theory, MemberData(nameof(Records))]
    public void A_record_round_trips_through_both_serializers_with_the_same_text(Type type)
    {
        foreach (var record in new[] { Activator.CreateInstance(type)!, Filled(type, 0) })
        {
            string server = WireJson.Serialize<object>(record);
            string client = G.FSerializer.ToJson<object>(record);
            // The same document; the texts may differ only in how they escape letters beyond ASCII.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(server), JsonNode.Parse(client)), server + "\n" + client);
            var readByClient = Read(typeof(G.FSerializer).GetMethod(nameof(G.FSerializer.FromJson))!, type, server);
            var readByServer = Read(typeof(WireJson).GetMethod(nameof(WireJson.Deserialize))!, type, client);
            Assert.Equal(server, WireJson.Serialize<object>(readByClient));
            Assert.Equal(client, G.FSerializer.ToJson<object>(readByServer));
        }
    }

    static object Read(MethodInfo generic, Type type, string json) => generic.MakeGenericMethod(type).Invoke(null, new object[] { json })!;

    /// <summary>A record with every field set to a value other than its default, nested records and one-element lists included.</summary>
    static object Filled(Type type, int depth)
    {
        var o = Activator.CreateInstance(type)!;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            f.SetValue(o, Value(f.FieldType, depth, f.Name));
        return o;
    }

    static object? Value(Type t, int depth, string name)
    {
        if (t == typeof(string)) return name + " ş";
        if (t == typeof(int)) return 7;
        if (t == typeof(long)) return 1L << 40;
        if (t == typeof(bool)) return true;
        if (t == typeof(float)) return 1.5f;
        if (t.IsEnum) return Enum.GetValues(t).GetValue(1);
        if (t.IsArray)
        {
            var a = Array.CreateInstance(t.GetElementType()!, 1);
            a.SetValue(Value(t.GetElementType()!, depth + 1, name), 0);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            list.Add(Value(t.GetGenericArguments()[0], depth + 1, name));
            return list;
        }
        if (t.IsGenericParameter) return null;
        return depth > 3 ? null : Filled(t, depth + 1);
    }
}
