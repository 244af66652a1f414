/*
 * Checks room listing, joining, leaving, refusals and passwords against a real server and real
 * clients in one process. Each test builds its own Harness, whose clients are serviced only while
 * the test thread is inside Until, For or a helper that waits. So a request goes out first, its
 * effect is awaited on the client that should see it, and only then is it asserted. Handlers are
 * attached before the request whose refusal they record.
 */
using Countersteer.Online;
using Countersteer.Online.Protocol;

namespace Countersteer.RoomServer.Tests;

public class LobbyTests
{
    [Fact]
    public void Rooms_are_listed_as_they_change_and_joined_left_and_removed()
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        Assert.Empty(watcher.Rooms);

        var owner = h.Create("ann", "room A", size: 3, level: 2);
        // Create waits only for ann's own state; the watcher learns of the room when its client is
        // serviced, so the row needs its own wait.
        h.Until(() => watcher.Rooms.Count == 1, "room listed");
        var row = watcher.Rooms[0];
        Assert.Equal(("room A", true, 1, 3, false), (row.Name, row.Open, row.PlayerCount, row.MaxPlayers, row.IsPrivate));
        // The harness stores the level as text under key "4", so level: 2 comes back as "2".
        Assert.Equal("2", row.Props["4"].AsText);
        Assert.False(row.Props.ContainsKey("hidden")); // only lobby keys reach the lobby

        var bob = h.Join("bob", "room A");
        h.Until(() => watcher.Rooms[0].PlayerCount == 2, "count 2");
        Assert.Equal(["ann", "bob"], bob.Room!.Players.Select(p => p.Name));
        h.Until(() => owner.Room!.PlayerCount == 2, "owner sees bob");

        bob.LeaveRoom();
        h.Until(() => bob.State == ClientState.InLobby && watcher.Rooms[0].PlayerCount == 1, "bob back in lobby");
        owner.LeaveRoom();
        h.Until(() => watcher.Rooms.Count == 0, "empty room removed");
    }

    [Fact]
    public void Full_and_running_rooms_are_shown_and_refused_with_their_codes()
    {
        using var h = new Harness();
        var owner = h.Create("ann", "duo", size: 2);
        h.Join("bob", "duo");
        var carl = h.Connect("carl");
        h.Until(() => carl.Rooms.Count == 1 && carl.Rooms[0].PlayerCount == 2, "full row");

        var codes = new List<int>();
        carl.JoinFailed += (code, _) => codes.Add(code);
        carl.JoinRoom("duo");
        h.Until(() => codes.Count == 1, "full refusal");

        h.Create("dan", "running", size: 4).SetRoomOpen(false);
        h.Until(() => carl.Rooms.Any(r => r.Name == "running" && !r.Open), "running row");
        carl.JoinRoom("running");
        carl.JoinRoom("nowhere"); // ignored: one request at a time
        h.Until(() => codes.Count == 2, "closed refusal");
        // The closed refusal has arrived by now, so this same call goes through and gives the
        // third code.
        carl.JoinRoom("nowhere");
        h.Until(() => codes.Count == 3, "missing refusal");
        Assert.Equal([ErrorCode.RoomFull, ErrorCode.RoomClosed, ErrorCode.RoomDoesNotExist], codes);
        Assert.Equal(ClientState.InLobby, carl.State);
        Assert.Equal(2, owner.Room!.PlayerCount);
    }

    [Fact]
    public void A_taken_room_name_a_taken_player_name_and_a_bad_size_are_refused()
    {
        using var h = new Harness();
        h.Create("ann", "taken");
        var bob = h.Connect("bob");
        var created = new List<int>();
        bob.CreateFailed += (code, _) => created.Add(code);
        // Each case breaks one rule: size 4 is valid so only the name clashes, 5 and 1 are refused
        // sizes under a free name, and the blank name comes with the valid size 2.
        foreach (var (name, size) in new[] { ("taken", 4), ("new", 5), ("new", 1), ("   ", 2) })
        {
            bob.CreateRoom(name, size, new Dictionary<string, PropValue>(), []);
            h.Until(() => bob.State == ClientState.InLobby, "answer");
        }
        Assert.Equal([ErrorCode.RoomNameTaken, ErrorCode.InvalidRequest, ErrorCode.InvalidRequest, ErrorCode.InvalidRequest], created);

        // A second ann may enter the lobby; the clash arises only on joining. The room has three
        // free places, so fullness cannot be the cause.
        var twin = h.Connect("ann");
        int code = 0;
        twin.JoinFailed += (c, _) => code = c;
        twin.JoinRoom("taken");
        h.Until(() => code != 0, "name clash");
        Assert.Equal(ErrorCode.NameTakenInRoom, code);
    }

    [Theory]
    [InlineData("secret", true, 0)]
    [InlineData("Secret", false, ErrorCode.WrongPassword)]
    [InlineData("", false, ErrorCode.WrongPassword)] // a client that skips the check sends no digest
    public void A_private_room_is_checked_by_the_server(string typed, bool enters, int expected)
    {
        using var h = new Harness();
        h.Create("ann", "vault", password: "secret");
        var bob = h.Connect("bob");
        h.Until(() => bob.Rooms.Count == 1, "listed");
        Assert.True(bob.Rooms[0].IsPrivate);
        Assert.DoesNotContain(bob.Rooms[0].Props.Values, v => v.AsText == Password.Digest("secret"));

        int code = 0;
        bob.JoinFailed += (c, _) => code = c;
        bob.JoinRoom("vault", Password.Digest(typed));
        // Leaving Joining covers both outcomes, so one wait serves all rows. It needs JoinRoom to
        // enter Joining before returning, or the wait would end at once.
        h.Until(() => bob.State != ClientState.Joining, "answer");
        Assert.Equal(enters, bob.State == ClientState.InRoom);
        Assert.Equal(expected, code);
    }

    [Fact]
    public void An_empty_password_makes_a_public_room()
    {
        using var h = new Harness();
        h.Create("ann", "open", password: "");
        var bob = h.Join("bob", "open");
        Assert.False(bob.Room!.IsPrivate);
    }
}
