/*
 * Starts one server process with tight limits, puts it through the cases below one after another
 * and turns their verdicts into the exit code. Each case runs through Case, which keeps a Probe
 * connecting beside it, so a case passes only if its own check holds, the server is alive and
 * ordinary requests were still served in time. The cases share the server, its data and the
 * payload key. The last one, db-300, kills that server and sets restarted, so a case that needs
 * the first process has to come before it. At the end the surviving server is stopped, and its
 * exit code counts as well.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Protocol;
using Ludo.Soak;

// A bounded soak of the real server on loopback: each case is what an attack or stress run did to the backend,
// rerun at a size that leaves the shared machine usable. Per case it prints what was tried, what broke and the
// figures; the run ends with the server stopped and exit code 1 if any case failed.
//   dotnet run -c Release --project bench/Ludo.Soak [-- --only CASE]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// "--only flood" gives "flood"; without the option, or with nothing after it, the result is null
// and the whole list runs.
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
// A new directory for each run, so accounts and logs of an earlier run cannot affect the counts.
var root = Path.Combine(Path.GetTempPath(), "ludo-soak", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
var payload = new HubPayload(new Encrypt(SoakServer.Key));
// The flood opens more sockets than this, so that case depends on 2,200 staying above it.
const int FileLimit = 2048;
// The slow-reader case builds on these figures: 16,384 bytes per connection, 8,388,608 bytes (8
// MiB) in all and 3 seconds to catch up. Its bound repeats the 8 MiB, so change both together.
string[] settings =
[
    "--Accounts:MaxSecretRequestsPerSecond=400", "--Accounts:MaxSendsPerWindowTotal=5000",
    "--SignalR:MaxBufferBytesPerConnection=16384", "--SignalR:MaxBufferedBytesTotal=8388608", "--SignalR:SlowReaderSeconds=3",
    "--SignalR:KeepAliveSeconds=2", "--Connections:SocketSendBufferBytes=16384",
];
var results = new List<(string Case, bool Passed)>();

await using var server = await SoakServer.StartAsync(Path.Combine(root, "data"), FileLimit, settings);
Console.WriteLine($"Server pid {server.Pid} at {server.Address}, open-file limit {FileLimit}, data {server.Data}");
// Taken once before any case and used only in the printed line; slow-reader measures its own
// starting point.
var baselineRss = server.RssBytes();
SoakServer? restarted = null;
// The server that should be running now: the first one until db-300 has put another in its place.
SoakServer Current() => restarted ?? server;

// Runs one case and records its verdict. The body returns whether it passed, what broke and its
// figures; an exception or a timeout becomes a failed case, so the later cases still run.
async Task Case(string name, string tried, Func<Probe, Task<(bool Passed, string Broke, string Figures)>> run)
{
    if (only is not null && only != name)
    {
        return;
    }
    // Makes the peak memory and handle figures belong to this case alone.
    server.ResetPeaks();
    var probe = new Probe(server.Address, payload);
    var watch = Stopwatch.StartNew();
    (bool Passed, string Broke, string Figures) outcome;
    try
    {
        // The limit ends the waiting after 120 seconds; it does not cancel the body.
        outcome = await run(probe).WaitAsync(TimeSpan.FromSeconds(120));
    }
    catch (Exception e)
    {
        outcome = (false, "the case itself failed: " + e.GetType().Name + ": " + e.Message, "");
    }
    // Stopped before its figures are read, because this waits for the round trip in progress and
    // makes them final. A body may have stopped it already, which does no harm.
    await probe.StopAsync();
    var alive = Current().Alive;
    // One failed round trip is enough to fail the case, and so is a single one that took a full
    // second.
    var servedInTime = probe.Failures == 0 && probe.MaxMilliseconds < 1000;
    var passed = outcome.Passed && alive && servedInTime;
    results.Add((name, passed));
    Console.WriteLine();
    Console.WriteLine($"== {name} ({watch.Elapsed.TotalSeconds:0.0} s): {(passed ? "PASS" : "FAIL")}");
    Console.WriteLine($"   tried:   {tried}");
    // "nothing" is printed only when the body reported nothing, the server is alive and the probe
    // was served; otherwise the parts that apply are joined.
    Console.WriteLine($"   broke:   {(alive ? "" : $"THE SERVER EXITED ({Current().ExitCode}); ")}{(servedInTime ? "" : $"normal client not served within 1 s ({probe.Failures} failures); ")}{(outcome.Broke.Length == 0 ? (alive && servedInTime ? "nothing" : "") : outcome.Broke)}");
    Console.WriteLine($"   figures: {outcome.Figures}");
    Console.WriteLine($"   normal client: {probe.Count} round trips, max {probe.MaxMilliseconds:0} ms, failures {probe.Failures}; server peak RSS {server.PeakRssBytes / 1048576.0:0} MiB (baseline {baselineRss / 1048576.0:0}), peak handles {server.PeakHandles}/{FileLimit}");
}

// ---- flood: idle TCP sockets from another loopback address, more than the file limit ----
await Case("flood", $"2,200 idle TCP sockets from 127.0.0.2 (open-file limit {FileLimit}) held 6 s, then a second 2,200",
    async probe =>
    {
        var closedByServer = 0;
        var opened = 0;
        // The second round starts once the first round's sockets are disposed, so handles the
        // server failed to give back would add to the second peak.
        for (var round = 0; round < 2; round++)
        {
            var sockets = new List<Socket>();
            var port = new Uri(server.Address).Port;
            await Parallel.ForEachAsync(Enumerable.Range(0, 2200), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (_, ct) =>
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await s.ConnectAsync(IPAddress.Loopback, port, ct).AsTask().WaitAsync(TimeSpan.FromSeconds(5), ct);
                    // The list is filled by up to 64 workers at once and needs the lock; the
                    // counter uses Interlocked instead.
                    lock (sockets) sockets.Add(s);
                    Interlocked.Increment(ref opened);
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    // A refused or timed-out connection is an expected outcome under the flood; it
                    // is left out of the opened count and is no failure.
                    s.Dispose();
                }
            });
            await Task.Delay(6000);
            foreach (var s in sockets)
            {
                // Closed by the server (over its limits, or idle too long): a read returns 0 at once.
                if (s.Poll(0, SelectMode.SelectRead) && s.Available == 0)
                {
                    closedByServer++;
                }
                s.Dispose();
            }
        }
        var handles = server.PeakHandles;
        // Only the handle peak decides. How many sockets the server closed is reported but not
        // judged.
        return (handles < FileLimit, handles < FileLimit ? "" : "the server reached its open-file limit",
            $"{opened} sockets connected over two rounds, {closedByServer} closed by the server within 6 s; peak server handles {handles}");
    });

// ---- accept failures: a second server whose connection limit was set past its file handles ----
await Case("accept-failure", "a second server with open-file limit 512 told to take 5,000 connections (5,000 per address, the smallest reserve of 64 handles), 700 idle sockets held 4 s",
    async probe =>
    {
        // Has its own data directory and process, so running out of handles here leaves the main
        // server alone. The probe keeps testing the main server, which is why this body makes its
        // own check afterwards.
        await using var tight = await SoakServer.StartAsync(Path.Combine(root, "tight"), 512,
            [.. settings, "--Connections:MaxConnections=5000", "--Connections:ReservedFileHandles=64", "--Connections:MaxConnectionsPerAddress=5000"]);
        var port = new Uri(tight.Address).Port;
        var sockets = new List<Socket>();
        await Parallel.ForEachAsync(Enumerable.Range(0, 700), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (_, ct) =>
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await s.ConnectAsync(IPAddress.Loopback, port, ct).AsTask().WaitAsync(TimeSpan.FromSeconds(5), ct);
                lock (sockets) sockets.Add(s);
            }
            catch (Exception e) when (e is SocketException or TimeoutException)
            {
                s.Dispose();
            }
        });
        await Task.Delay(4000);
        // Read while the sockets are still held, so both values describe the server under load.
        var handles = tight.PeakHandles;
        var aliveDuring = tight.Alive;
        sockets.ForEach(s => s.Dispose());
        // Gives the server time to notice the closed sockets and free their handles before a
        // client is tried.
        await Task.Delay(1500);
        using var http = new HttpClient();
        var watch = Stopwatch.StartNew();
        string? answer = null;
        try
        {
            await using var c = new SoakClient(tight.Address, payload, http);
            await c.ConnectAsync();
            answer = (await c.RpcAsync(RPC.GET_CONTACT_US_DATA, null)).Status ? "answered" : "refused";
        }
        catch (Exception e)
        {
            // The exception's type name takes the place of the answer, so it fails the comparison
            // below and shows up in the report.
            answer = e.GetType().Name;
        }
        // Covers connecting, the request and closing the client, since the client is disposed on
        // leaving the try block.
        var after = watch.Elapsed.TotalMilliseconds;
        // Stopped explicitly because the exit code is part of the verdict: the server must survive
        // the flood and also shut down in order.
        var code = await tight.StopAsync();
        var ok = aliveDuring && answer == "answered" && after < 1000 && code == 0;
        return (ok, ok ? "" : $"alive during the flood {aliveDuring}, afterwards {answer} in {after:0} ms, exit code {code}",
            $"{sockets.Count} sockets connected, peak handles {handles}/512; afterwards a client was {answer} in {after:0} ms; stopped with exit code {code}");
    });

// ---- parallel guesses at one account's PIN ----
await Case("parallel-guess", "60 connections sending wrong PINs at once for one account (limit 5), then the right PIN; again on a second account with the right PIN sent 13th among the 60",
    async probe =>
    {
        using var http = new HttpClient();

        // Prepares one account and lets 60 clients guess at it. The result splits the wrong
        // guesses into checked, held off and anything else, with the answer to the right PIN kept
        // apart.
        async Task<(int Wrong, int Held, int Other, BaseDataModel Right)> RoundAsync(string mobile, bool rightAmongThem)
        {
            var owner = new SoakClient(server.Address, payload, http);
            await owner.ConnectAsync();
            await owner.RpcAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" });
            var code = server.LastCode(mobile);
            var login = await owner.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = code, DeviceId = "owner" });
            var profile = login.GetData<UserProfileModel>()!;
            // Replaces the texted code with a known PIN, so the right answer is the same in both
            // rounds.
            var changed = await owner.RpcAsync(RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = code, NewPin = "135790" });
            await owner.DisposeAsync();
            if (!changed.Status)
            {
                throw new InvalidOperationException("could not set the PIN: " + changed.Message);
            }
            // All 60 are connected before the first guess, so the guesses overlap instead of being
            // spaced out by handshakes.
            var clients = new List<SoakClient>();
            for (var i = 0; i < 60; i++)
            {
                var c = new SoakClient(server.Address, payload, http);
                await c.ConnectAsync();
                clients.Add(c);
            }
            // The wrong PINs run from 200000 to 200059 and so never equal 135790. Index 12 is the
            // 13th client.
            var answers = await Task.WhenAll(clients.Select((c, i) => Task.Run(() =>
                c.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = rightAmongThem && i == 12 ? "135790" : (200000 + i).ToString(CultureInfo.InvariantCulture), DeviceId = "guesser" }))));
            BaseDataModel right;
            if (rightAmongThem)
            {
                right = answers[12];
                // Takes the right PIN's answer out, leaving 59 to count as guesses.
                answers = [.. answers.Where((_, i) => i != 12)];
            }
            else
            {
                right = await clients[0].RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = "135790", DeviceId = "owner" });
            }
            foreach (var c in clients)
            {
                await c.DisposeAsync();
            }
            // Answers are told apart by their exact text, so rewording either message on the
            // server moves them into the third count, which must be 0.
            var wrong = answers.Count(a => a.Message == "Invalid OTP or PIN. Please try again.");
            var held = answers.Count(a => a.Message == "Too many failed attempts. Please try again later.");
            return (wrong, held, answers.Length - wrong - held, right);
        }

        // Each round uses its own account, so failed attempts counted in the first cannot hold off
        // the second.
        var first = await RoundAsync("9700000001", rightAmongThem: false);
        // Up to 10 checks are accepted if the right PIN signed in, twice the limit of 5: one count
        // before the sign-in and a fresh one after it. If it was held off, 5 is the most.
        var second = await RoundAsync("9700000004", rightAmongThem: true);
        // Alone, the guesses check exactly the limit and the owner after them is held off. With the owner among them,
        // a right PIN that got one of the five checks signs in and, as a sign-in does, starts the count again.
        var exact = first.Wrong == 5 && first.Other == 0 && !first.Right.Status
            && second.Other == 0 && second.Wrong <= (second.Right.Status ? 10 : 5);
        return (exact, exact ? "" : $"first account: {first.Wrong} wrong PINs checked, {first.Other} other answers, right PIN {first.Right.Status}; second: {second.Wrong} checked, {second.Other} other",
            $"alone: {first.Wrong} of 60 checked (limit 5), {first.Held} held off, the right PIN afterwards: {first.Right.Message}; " +
            $"with the right PIN 13th: {second.Wrong} wrong checked, {second.Held} held off, the right PIN {(second.Right.Status ? "signed in (it got one of the five checks)" : "held off")}");
    });

// ---- log flood: anonymous sockets sending invocations with 1,000-character hub names ----
await Case("log-flood", "4 anonymous WebSockets sending invocations with 1,000-character hub names (with a forged line) for 5 s",
    async probe =>
    {
        using var http = new HttpClient();
        var before = server.LogBytes();
        var sent = 0L;
        // The doubled backslash puts \n into the JSON text, which the server's parser turns into a
        // real line break. A log that wrote the name unchanged would then begin a new line with
        // the forged entry.
        var hub = new string('h', 1000) + "\\n2026-01-01 00:00:00.000Z [Error] forged";
        var stop = DateTime.UtcNow.AddSeconds(5);
        await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            await using var c = new SoakClient(server.Address, payload, http);
            await c.ConnectAsync();
            while (DateTime.UtcNow < stop)
            {
                await c.SendTextAsync("{\"I\":\"1\",\"H\":\"" + hub + "\",\"M\":\"x\",\"A\":[]}");
                Interlocked.Increment(ref sent);
            }
        }));
        // Lets log lines still on their way reach the file before its size is taken.
        await Task.Delay(500);
        var grown = server.LogBytes() - before;
        var forged = Directory.GetFiles(Path.Combine(server.Data, "logs")).SelectMany(f =>
        {
            // The server still has its log open for writing, so the file must be opened with
            // sharing for both reading and writing.
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd().Split('\n');
        }).Count(l => l.StartsWith("2026-01-01 00:00:00.000Z [Error] forged", StringComparison.Ordinal));
        // The log may grow by less than 1 MiB however many invocations were sent. A forged text
        // counts only at the start of a line; quoted inside a longer line it is harmless to this
        // check.
        var ok = grown < 1024 * 1024 && forged == 0;
        // The comparison takes 1,100 bytes per invocation: 100,000 of them would be about 105 MiB.
        return (ok, ok ? "" : $"log grew {grown} bytes, {forged} forged lines",
            $"{sent} invocations, log grew {grown / 1024.0:0.0} KiB (written in full they would be {sent * 1100 / 1048576.0:0} MiB), forged lines {forged}");
    });

// ---- room flood: one account creating rooms as fast as it can ----
await Case("room-flood", "one account creating rooms with an hour's EmptyRoomTtl and 7 KB properties for 3 s, then another account creating one; 200 anonymous getonlineplayers",
    async probe =>
    {
        using var http = new HttpClient();
        var greedy = await SignedInAsync(http, "9700000002", "greedy");
        var big = new string('p', 7000);
        var options = new RoomOptions
        {
            MaxPlayers = 4, PlayerTtl = 120, EmptyRoomTtl = 3600,
            CustomRoomProperties = new Dictionary<string, string?> { ["TableInfo"] = EngineJson.Serialize(new TableInfoModel { MaxPlayer = 4 }), ["pad"] = big },
        };
        var created = 0;
        var refused = new ConcurrentDictionary<string, int>();
        var stop = DateTime.UtcNow.AddSeconds(3);
        // Each request waits for its answer, so the pace is what one connection can reach in turn.
        while (DateTime.UtcNow < stop)
        {
            // The random ending keeps names apart even after a refusal, when the created count
            // does not move on.
            var (method, info) = await greedy.RoomAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom("ONLINE_CLASSIC_4_10", "r" + created + "-" + Guid.NewGuid().ToString("N")[..6], "NoOp", options, true));
            if (method == NetworkConstent.Client.OnRoomJoined)
            {
                created++;
            }
            else
            {
                // Refusals are grouped by message, so the report shows which limits answered and
                // how often.
                refused.AddOrUpdate(info.Msg ?? "", 1, (_, n) => n + 1);
            }
        }
        // Signs in while the first account is still connected, so its rooms are standing when the
        // second one asks.
        var other = await SignedInAsync(http, "9700000003", "other");
        var (otherMethod, otherInfo) = await other.RoomAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom("ONLINE_CLASSIC_4_10", "mine", "NoOp", options, true));
        await using var anonymous = new SoakClient(server.Address, payload, http);
        await anonymous.ConnectAsync();
        var times = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var w = Stopwatch.StartNew();
            await anonymous.RpcAsync(RPC.GET_ONLINE_PLAYERS, null);
            times.Add(w.Elapsed.TotalMilliseconds);
        }
        await greedy.DisposeAsync();
        await other.DisposeAsync();
        // Sorted so that index 100 of the 200 times serves as the median and the last entry is the
        // slowest.
        times.Sort();
        // The verdict rests on the second account getting its room; the number of rooms created
        // and the latencies are figures only.
        var ok = otherMethod == NetworkConstent.Client.OnRoomJoined;
        return (ok, ok ? "" : "another account could not create a room: " + otherInfo.Msg,
            $"greedy account created {created} rooms (refused: {string.Join(", ", refused.Select(p => $"{p.Value}× \"{p.Key}\""))}); other account: {otherInfo.Msg}; " +
            $"getonlineplayers p50 {times[100]:0.00} ms, max {times[^1]:0.00} ms");
    });

// ---- slow readers: clients that ask and never read ----
await Case("slow-reader", "200 WebSockets with 4 KB receive buffers each sending 150 requests (30/s) and never reading, after the same 200 that do read as the memory baseline (server socket send buffers 16 KiB, message buffers 16 KiB each and 8 MiB in all, 3 s to catch up)",
    async probe =>
    {
        // Sealed once and sent by all clients, so encryption does not slow the sending.
        var request = payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.GET_CONTACT_US_DATA, new Dictionary<string, string?> { ["AppVer"] = "1.0", ["Platform"] = "Android" }));

        // Runs the same load with clients that read or stay silent, and returns how far the
        // server's memory peak rose, how many clients were dropped and when the last one was.
        async Task<(long Growth, int Dropped, double LastDrop)> RunAsync(bool silent)
        {
            using var http = new HttpClient();
            // Collects only this process's garbage; the server is another process and is measured
            // by its own memory figures.
            GC.Collect();
            await Task.Delay(1000);
            // Without this the peak could come from the run before and hide this run's growth.
            server.ResetPeaks();
            var rssBefore = server.RssBytes();
            var clients = new List<SoakClient>();
            for (var i = 0; i < 200; i++)
            {
                var c = new SoakClient(server.Address, payload, http) { Silent = silent, ReceiveBufferBytes = 4096 };
                await c.ConnectAsync();
                clients.Add(c);
            }
            var watch = Stopwatch.StartNew();
            var dropped = new ConcurrentDictionary<int, double>();
            await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
            {
                try
                {
                    // 150 sends with 33 ms between them take about five seconds, or roughly 30 a
                    // second.
                    for (var n = 0; n < 150; n++)
                    {
                        // A send stuck for 5 seconds counts as dropped just like a failed one,
                        // since both end in the catch below.
                        await c.InvokeAsync(NetworkConstent.OnRequestEvent, request).WaitAsync(TimeSpan.FromSeconds(5));
                        await Task.Delay(33);
                    }
                    // Then only small pings for a while: a slow reader is ended by the server meanwhile.
                    while (watch.Elapsed < TimeSpan.FromSeconds(12))
                    {
                        await Task.Delay(250);
                        await c.SendTextAsync("{}").WaitAsync(TimeSpan.FromSeconds(2));
                    }
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or TimeoutException or IOException or ObjectDisposedException or OperationCanceledException)
                {
                    // Seconds since all clients were connected; each client writes its own key
                    // once.
                    dropped[i] = watch.Elapsed.TotalSeconds;
                }
            })));
            var growth = server.PeakRssBytes - rssBefore;
            foreach (var c in clients)
            {
                await c.DisposeAsync();
            }
            return (growth, dropped.Count, dropped.IsEmpty ? 0 : dropped.Values.Max());
        }

        // The reading run has to come first, because its growth is the baseline for the silent
        // run.
        var readers = await RunAsync(silent: false);
        var silentOnes = await RunAsync(silent: true);
        // Past what reading clients cost, non-readers may hold the message buffers' total (8 MiB) and slack.
        var bound = readers.Growth + 8L * 1024 * 1024 + 32L * 1024 * 1024;
        // If the readers cost 20 MiB, the bound is 20 + 8 + 32 = 60 MiB. Every silent client must
        // be dropped and no reader may be, so a server that simply dropped everyone would fail.
        var ok = silentOnes.Dropped == 200 && readers.Dropped == 0 && silentOnes.Growth <= bound;
        return (ok, ok ? "" : $"{200 - silentOnes.Dropped} slow readers were never dropped, {readers.Dropped} readers were; RSS grew {silentOnes.Growth / 1048576.0:0} MiB against a bound of {bound / 1048576.0:0}",
            $"readers: RSS grew {readers.Growth / 1048576.0:0} MiB, none dropped; non-readers: RSS grew {silentOnes.Growth / 1048576.0:0} MiB " +
            $"(ratio {(double)silentOnes.Growth / Math.Max(1, readers.Growth):0.00}), {silentOnes.Dropped}/200 dropped, the last after {silentOnes.LastDrop:0.0} s");
    });

// ---- 300 connections on the database, then kill -9 and a restart ----
await Case("db-300", "300 signed-in connections making 40 requests each (getprofile and editprofileguid alternating), then kill -9 and a restart on the same data",
    async probe =>
    {
        using var http = new HttpClient();
        // Filled in parallel without a lock, as each worker writes only its own index.
        var accounts = new (SoakClient Client, string Mobile, string Code, UserProfileModel Profile)[300];
        await Parallel.ForEachAsync(Enumerable.Range(0, 300), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (i, _) =>
        {
            // Index 7 gives "9800000007", so the numbers stay clear of the 97... accounts used by
            // earlier cases.
            var mobile = "98" + i.ToString("00000000", CultureInfo.InvariantCulture);
            var c = new SoakClient(server.Address, payload, http);
            await c.ConnectAsync();
            await c.RpcAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" });
            // Kept with the account, because the sign-in after the restart uses the same code and
            // device.
            var code = server.LastCode(mobile);
            var login = await c.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = code, DeviceId = "db-" + i });
            accounts[i] = (c, mobile, code, login.GetData<UserProfileModel>()!);
        });
        var failures = new ConcurrentDictionary<string, int>();
        // The last name the server confirmed for each account. An edit that was refused is not
        // recorded, so it is not expected to survive.
        var acknowledged = new string?[300];
        var latencies = new ConcurrentBag<double>();
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
        {
            for (var n = 0; n < 40; n++)
            {
                var w = Stopwatch.StartNew();
                BaseDataModel answer;
                var name = $"n{i}x{n}";
                // Even steps edit and odd steps read, 20 of each. The last edit is step 38, so
                // account 7 should end up as "n7x38" if it succeeds.
                if (n % 2 == 0)
                {
                    answer = await a.Client.RpcAsync(RPC.EDIT_PROFILE, new EditProfileReqModel { UserId = a.Profile.UserId, Guid = a.Profile.Guid, UName = name });
                    if (answer.Status)
                    {
                        acknowledged[i] = name;
                    }
                }
                else
                {
                    answer = await a.Client.RpcAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(a.Profile.UserId, a.Profile.Guid));
                }
                latencies.Add(w.Elapsed.TotalMilliseconds);
                if (!answer.Status)
                {
                    failures.AddOrUpdate(answer.Message ?? "", 1, (_, k) => k + 1);
                }
            }
        })));
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var a in accounts)
        {
            await a.Client.DisposeAsync();
        }
        // Stopped before the kill, or the probe would count the dead server as failures of this
        // case.
        await probe.StopAsync();
        await server.KillHardAsync();
        // Starts on the same data directory. Setting restarted also makes Current() and the final
        // shutdown use the new process.
        restarted = await SoakServer.StartAsync(server.Data, FileLimit, settings);
        var lost = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, 300), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (i, _) =>
        {
            await using var c = new SoakClient(restarted.Address, payload, http);
            await c.ConnectAsync();
            // The device remembered its code: it signs in again without a new text.
            var login = await c.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = accounts[i].Mobile, Pin = accounts[i].Code, DeviceId = "db-" + i });
            // A refused sign-in counts as lost too, so this also checks that accounts and their
            // codes survived the kill.
            if (!login.Status || login.GetData<UserProfileModel>()!.UName != acknowledged[i])
            {
                Interlocked.Increment(ref lost);
            }
        });
        // With 300 × 40 = 12,000 requests, the median is read at index 6,000 and the 99th
        // percentile at 11,880.
        var sorted = latencies.OrderBy(x => x).ToList();
        var total = sorted.Count;
        var failed = failures.Values.Sum();
        var ok = failed == 0 && lost == 0;
        return (ok, ok ? "" : $"{failed} failed requests ({string.Join(", ", failures.Select(p => $"{p.Value}× \"{p.Key}\""))}), {lost} acknowledged writes lost",
            $"{total} requests in {seconds:0.0} s ({total / seconds:0} /s), p50 {sorted[total / 2]:0.0} ms, p99 {sorted[total * 99 / 100]:0.0} ms, max {sorted[^1]:0.0} ms; " +
            $"after kill -9 and restart: {300 - lost}/300 accounts show their last acknowledged edit");
    });

var exitCode = 0;
// After db-300 the first process is gone, so the graceful stop is asked of its successor; when
// that case was skipped it is the first server.
var final = restarted ?? server;
Console.WriteLine();
var stopCode = await final.StopAsync();
Console.WriteLine($"Server stopped with exit code {stopCode} (a graceful stop is 0).");
if (restarted is not null)
{
    await restarted.DisposeAsync();
}
foreach (var (name, passed) in results)
{
    Console.WriteLine($"{(passed ? "PASS" : "FAIL")}  {name}");
    // Any failed case sets the code to 1, and a later pass cannot clear it.
    exitCode |= passed ? 0 : 1;
}
exitCode |= stopCode == 0 ? 0 : 1;
try
{
    // Comes after the server has stopped using the files. A directory that cannot be removed does
    // not change the verdict.
    Directory.Delete(root, recursive: true);
}
catch (IOException)
{
}
return exitCode;

// Connects, signs in with the texted code and announces the user, which the room cases need before
// they ask for a room. It talks to the first server, so it works only before db-300. The caller
// disposes the client.
async Task<SoakClient> SignedInAsync(HttpClient http, string mobile, string device)
{
    var c = new SoakClient(server.Address, payload, http);
    await c.ConnectAsync();
    await c.RpcAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" });
    var login = await c.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = server.LastCode(mobile), DeviceId = device });
    var profile = login.GetData<UserProfileModel>()!;
    if (!await c.ConnectUserAsync(profile.UserId!, device))
    {
        // Thrown inside a case body, this becomes that case's failure.
        throw new InvalidOperationException("ConnectUser refused");
    }
    return c;
}

/// <summary>A normal client, every 200 ms: a new connection and one request, timed end to end.</summary>
internal sealed class Probe
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// The longest round trip so far, in TimeSpan ticks; read and written through Interlocked
    /// because Case reads it from another thread.
    /// </summary>
    private long _maxTicks;

    public Probe(string address, HubPayload payload)
    {
        // Starts at once, so the caller has to create the probe just before the load it should
        // observe.
        _loop = Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            while (!_stop.IsCancellationRequested)
            {
                // The time covers connecting, the request and closing, and a failed attempt is
                // timed as well. A hang therefore raises the maximum besides counting as a
                // failure.
                var watch = Stopwatch.StartNew();
                try
                {
                    await using var client = new SoakClient(address, payload, http);
                    await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(5));
                    var answer = await client.RpcAsync(RPC.GET_CONTACT_US_DATA, new Dictionary<string, string?> { ["AppVer"] = "1.0", ["Platform"] = "Android" }).WaitAsync(TimeSpan.FromSeconds(5));
                    if (!answer.Status)
                    {
                        Interlocked.Increment(ref Failures);
                    }
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref Failures);
                }
                Interlocked.Increment(ref Count);
                var ticks = watch.Elapsed.Ticks;
                long seen;
                // Raises the maximum only: with 300 stored, 450 replaces it and 200 ends the loop
                // at once. If the stored value changed between the read and the swap, the
                // comparison is made again.
                while (ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, ticks, seen) != seen)
                {
                }
                try
                {
                    // Cancelling cuts the pause short, and the loop condition then ends the probe.
                    await Task.Delay(200, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        });
    }

    public int Count;
    public int Failures;
    public double MaxMilliseconds => TimeSpan.FromTicks(Interlocked.Read(ref _maxTicks)).TotalMilliseconds;

    /// <summary>
    /// Lets the round trip in progress finish rather than aborting it, so stopping adds no false
    /// failure. Calling it again returns once the same loop has ended.
    /// </summary>
    public async Task StopAsync()
    {
        await _stop.CancelAsync();
        await _loop;
    }
}
