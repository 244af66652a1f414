/*
 * Checks that statistics, user data and profiles read back as saved, and that leaderboards built
 * from the statistics rank players correctly. Players save over HTTP and the tests read the
 * results back the same way, except for the concurrency test, which compares two tables by SQL.
 * Boards need care with shared stores: a test uses either a service on an empty store or a
 * statistic name of its own, since foreign scores would shift every position.
 */
using System.Net;
using System.Net.Http.Json;
using Countersteer.Backend.Contracts;

namespace Countersteer.Backend.Tests;

[Collection(ServiceCollection.Name)]
public sealed class PlayerDataTests(ServiceFixture fixture)
{
    [Theory, Store("sqlite"), Store("postgres")]
    public async Task Statistics_and_user_data_read_back_as_written(string store)
    {
        var svc = await fixture.Get(store);
        var p = await svc.RegisterAsync();
        // A new player gets an empty list of statistics here but a null map of user data below,
        // and callers have to handle both forms.
        Assert.Empty((await p.GetAsync<StatisticsResult>("/statistics")).Statistics);
        Assert.Null((await p.GetAsync<UserDataResult>("/userdata")).Data); // no map at all, not an empty one

        // Only the names sent are touched; a later save overwrites.
        await p.OkAsync(HttpMethod.Put, "/statistics", new UpdateStatisticsRequest([new("PlayerCoins", 500), new("PlayerScore", 7)]));
        // PlayerScore is not named and keeps its 7, while PlayerCoins goes to the largest value an
        // int can hold.
        await p.OkAsync(HttpMethod.Put, "/statistics", new UpdateStatisticsRequest([new("PlayerCoins", int.MaxValue), new("PlayerCar", 3)]));
        // ToDictionary throws on a repeated key, so this also proves that each name comes back
        // once.
        var stats = (await p.GetAsync<StatisticsResult>("/statistics")).Statistics.ToDictionary(s => s.Name!, s => s.Value);
        Assert.Equal(new Dictionary<string, int> { ["PlayerCar"] = 3, ["PlayerCoins"] = int.MaxValue, ["PlayerScore"] = 7 }, stats);

        await p.OkAsync(HttpMethod.Put, "/userdata", new UpdateUserDataRequest(new() { ["Cars"] = "1010", ["Levels"] = "1", ["Instagram"] = "" }));
        // A null value removes the name: Instagram is missing from the result below, while Cars,
        // which is not sent, stays.
        await p.OkAsync(HttpMethod.Put, "/userdata", new UpdateUserDataRequest(new() { ["Levels"] = "11", ["Youtube"] = "True", ["Instagram"] = null }));
        var data = (await p.GetAsync<UserDataResult>("/userdata")).Data!;
        Assert.Equal(["Cars=1010", "Levels=11", "Youtube=True"], data.OrderBy(d => d.Key).Select(d => $"{d.Key}={d.Value.Value}"));

        // Another player sees none of it.
        var other = await svc.RegisterAsync();
        Assert.Null((await other.GetAsync<UserDataResult>("/userdata")).Data);
        Assert.Empty((await other.GetAsync<StatisticsResult>("/statistics")).Statistics);
    }

    // The ranked board (per-value counts, the rank index) and a board of any other statistic (counted over the
    // table) give the same answers.
    [Theory, Store("sqlite", true), Store("sqlite", false), Store("postgres", true), Store("postgres", false)]
    public async Task Leaderboard_ranks_by_value_with_profiles_and_places_each_player(string store, bool ranked)
    {
        // PlayerScore is written by other tests too, so the ranked run needs an empty store. The
        // other run stays on the fixture's service, and await using does nothing for null.
        await using var own = ranked ? await TestService.StartAsync(store, emptyStore: true) : null;
        var svc = own ?? await fixture.Get(store);
        string stat = ranked ? "PlayerScore" : "T" + Guid.NewGuid().ToString("N")[..12]; // a board of this test's own
        var viewer = await svc.RegisterAsync();
        Assert.Empty((await viewer.GetAsync<LeaderboardResult>($"/leaderboard?statistic={stat}&start=0&max=25")).Leaderboard);

        // The two 90s test ties, and the list is unsorted so that the order of registration cannot
        // pass for the ranking.
        int[] scores = [40, 90, 10, 90, 55];
        var players = new List<Player>();
        foreach (int s in scores)
        {
            var p = await svc.RegisterAsync();
            await p.OkAsync(HttpMethod.Put, "/statistics", new UpdateStatisticsRequest([new(stat, s), new("PlayerCar", s / 10)]));
            players.Add(p);
        }
        await players[2].OkAsync(HttpMethod.Put, "/profile/avatar", new AvatarRequest("low_scorer"));
        // The expected order: highest score first, ties by id in ordinal comparison. Ids are only
        // known at run time, so which 90 leads has to be worked out here.
        var ordered = players.Select((p, i) => (p.Id, Score: scores[i])).OrderByDescending(x => x.Score).ThenBy(x => x.Id, StringComparer.Ordinal).ToList();

        var top = (await viewer.GetAsync<LeaderboardResult>($"/leaderboard?statistic={stat}&start=0&max=25")).Leaderboard;
        Assert.Equal(ordered.Select(o => o.Id), top.Select(e => e.PlayerId));
        // A position is the number of strictly higher scores: 0 for both 90s, 2 for 55 because two
        // players are above it, then 3 and 4.
        Assert.Equal([0, 0, 2, 3, 4], top.Select(e => e.Position)); // equal values share a place
        Assert.Equal([90, 90, 55, 40, 10], top.Select(e => e.StatValue));
        // The entry with score 10, which is players[2]: the one with an avatar, and with PlayerCar
        // 10 / 10 = 1.
        var last = top[4];
        Assert.Equal("low_scorer", last.Profile.AvatarUrl);
        Assert.Equal(1, last.Profile.Statistics.Single(s => s.Name == "PlayerCar").Value);
        Assert.All(top.Take(4), e => Assert.Null(e.Profile.AvatarUrl));
        Assert.All(top, e => Assert.NotNull(e.DisplayName));

        var page = (await viewer.GetAsync<LeaderboardResult>($"/leaderboard?statistic={stat}&start=3&max=25")).Leaderboard;
        // Start skips three rows, but positions still count from the top of the board and not from
        // the top of the page.
        Assert.Equal([3, 4], page.Select(e => e.Position));

        for (int i = 0; i < players.Count; i++)
        {
            // With max=1 the page holds just the player who asks. For the score 40 the higher ones
            // are 90, 90 and 55, so the position is 3.
            var around = (await players[i].GetAsync<LeaderboardResult>($"/leaderboard/around?statistic={stat}&max=1")).Leaderboard.Single();
            Assert.Equal((players[i].Id, scores.Count(s => s > scores[i])), (around.PlayerId, around.Position));
        }
        // A wider page is centred on the player; a changed score moves the player.
        var page3 = (await players[0].GetAsync<LeaderboardResult>($"/leaderboard/around?statistic={stat}&max=3")).Leaderboard;
        // players[0] has 40, so a page of three shows one neighbour on each side.
        Assert.Equal([55, 40, 10], page3.Select(e => e.StatValue));
        await players[2].OkAsync(HttpMethod.Put, "/statistics", new UpdateStatisticsRequest([new(stat, 100)]));
        Assert.Equal(0, (await players[2].GetAsync<LeaderboardResult>($"/leaderboard/around?statistic={stat}&max=1")).Leaderboard.Single().Position);
        // With players[2] now at 100, one score beats the 90s, so their shared place moves from 0
        // to 1.
        Assert.Equal(1, (await players[1].GetAsync<LeaderboardResult>($"/leaderboard/around?statistic={stat}&max=1")).Leaderboard.Single().Position);
        // Without the statistic the player stands after everyone on the board.
        var mine = (await viewer.GetAsync<LeaderboardResult>($"/leaderboard/around?statistic={stat}&max=1")).Leaderboard.Single();
        // Five players have the statistic, in places 0 to 4, so the viewer is put at 5 with the
        // value 0.
        Assert.Equal((viewer.Id, 5, 0), (mine.PlayerId, mine.Position, mine.StatValue));
    }

    [Theory, Store("sqlite"), Store("postgres")]
    public async Task Profile_shows_names_avatar_and_email_and_takes_updates(string store)
    {
        var svc = await fixture.Get(store);
        var p = await svc.RegisterAsync("first_name");
        var profile = await p.GetAsync<PlayerProfile>("/profile");
        Assert.Equal(("first_name", null, p.Email), (profile.DisplayName, profile.AvatarUrl, profile.ContactEmail));

        var renamed = await p.SendAsync(HttpMethod.Put, "/profile/displayname", new DisplayNameRequest("  Night Rider  "));
        // Blanks around the name are cut and the one inside it stays; the reply already carries
        // the stored form.
        Assert.Equal("Night Rider", (await renamed.Content.ReadFromJsonAsync<DisplayNameResult>())!.DisplayName);
        await p.OkAsync(HttpMethod.Put, "/profile/avatar", new AvatarRequest("rider.handle"));
        profile = await p.GetAsync<PlayerProfile>("/profile");
        Assert.Equal(("Night Rider", "rider.handle"), (profile.DisplayName, profile.AvatarUrl));
        // An empty string clears the avatar, which then reads as null, just as for a player who
        // never set one.
        await p.OkAsync(HttpMethod.Put, "/profile/avatar", new AvatarRequest(""));
        Assert.Null((await p.GetAsync<PlayerProfile>("/profile")).AvatarUrl);
    }

    [Theory, Store("sqlite"), Store("postgres")]
    public async Task Saves_written_together_keep_the_board_counts_equal_to_the_players(string store)
    {
        // The counts are compared for the whole PlayerScore board, so no other test may have
        // written to this store.
        await using var svc = await TestService.StartAsync(store, emptyStore: true);
        // PostgreSQL: half the saves through a second instance on the same database, at the same time.
        await using var second = store == "postgres"
            ? await TestService.StartAsync(store, o => o.PostgresConnection = svc.Options.PostgresConnection) : null;
        const string stat = "PlayerScore";
        // Saved along with the ranked statistic to show at the end that it gets no count rows.
        string unranked = "U" + Guid.NewGuid().ToString("N")[..12];
        var players = new List<Player>();
        for (int i = 0; i < 6; i++) players.Add(await svc.RegisterAsync());
        // The same players, addressed through the second service. Below, even i use the first list
        // and odd i this one; with six players, i % 6 keeps the parity of i, so players 0, 2 and 4
        // save through one service and 1, 3 and 5 through the other. They still meet on the shared
        // count rows. Each save also names the statistic twice: i = 7 sends 3 and then 49 % 5 = 4.
        var viaSecond = second is null ? players : players.Select(p => p.On(second)).ToList();

        // Many saves at once (batched together; more than a connection pool holds), the same players again and
        // again, new and repeated values.
        await Task.WhenAll(Enumerable.Range(0, 120).Select(i =>
            (i % 2 == 0 ? players : viaSecond)[i % players.Count].OkAsync(HttpMethod.Put, "/statistics",
                new UpdateStatisticsRequest([new(stat, i % 4), new(stat, (i * 7) % 5), new(unranked, i)]))));

        await using var c = await svc.Db.OpenAsync();
        // A value that all its players have left may keep a row with count 0. The grouped query
        // below has no such group, so these rows are filtered out.
        var counted = (await Dapper.SqlMapper.QueryAsync<(long, long)>(c,
            "SELECT value, players FROM statistic_counts WHERE name = @stat AND players <> 0 ORDER BY value", new { stat })).ToList();
        var actual = (await Dapper.SqlMapper.QueryAsync<(long, long)>(c,
            "SELECT value, COUNT(*) FROM statistics WHERE name = @stat GROUP BY value ORDER BY value", new { stat })).ToList();
        Assert.Equal(actual, counted);
        // Each of the six players saved 20 times but must own a single row, so the counts add up
        // to 6.
        Assert.Equal(players.Count, actual.Sum(a => a.Item2));
        Assert.Equal(players.Count, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM statistics WHERE name = @unranked", new { unranked }));
        // The saves did arrive, as the line above shows, but this statistic must not be counted
        // per value.
        Assert.Equal(0, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM statistic_counts WHERE name = @unranked", new { unranked }));
    }
}
