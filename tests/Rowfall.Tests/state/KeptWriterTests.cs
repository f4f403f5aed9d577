using Rowfall.Platform;

namespace Rowfall.Tests.State;

/// <summary>
/// Writes handed to a thread's kept writer: whole on disk when the call returns (a read or the next write after it
/// sees the new file, and the caller's buffer is its own again), and a write that does not answer fails in time, its
/// file failing at once until it ends, and never lands later with bytes its owner has reused since.
/// </summary>
public sealed class KeptWriterTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // The writer serves the thread that made it (the frame loop).
    private static void OnOwnThread(Action body)
    {
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the test's thread did not end");
        if (failed != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    [Fact]
    public void A_write_is_whole_on_disk_when_it_returns_and_its_buffer_is_free_again()
    {
        OnOwnThread(() =>
        {
            Assert.NotNull(FileWriter.ForThisThread());
            var paths = new[] { _dir.File("/a.data"), _dir.File("/folder/b.data") };
            var buffer = new byte[70_000];
            for (int i = 0; i < 40; i++)
            {
                int length = 1 + i * 1700;
                buffer.AsSpan(0, length).Fill((byte)i);
                var path = paths[i % 2];
                AtomicFile.WriteAllBytes(path, buffer, length);
                // The caller goes on with its buffer at once (the next file's bytes).
                buffer.AsSpan().Fill(0xEE);

                var read = File.ReadAllBytes(path);
                Assert.Equal(length, read.Length);
                Assert.True(read.All(b => b == (byte)i), $"write {i} is not whole");
            }
            Assert.Equal(["a.data", "folder"], _dir.Entries());
        });
    }

    [Fact]
    public void A_write_that_does_not_answer_fails_in_time_and_never_lands_with_reused_bytes()
    {
        var path = _dir.File("/player_v2.data");
        File.WriteAllBytes(path, [1, 2, 3]);
        using var release = new ManualResetEventSlim();
        OnOwnThread(() =>
        {
            var buffer = new byte[4096];
            buffer.AsSpan(0, 100).Fill(7);
            AtomicFile.BeforeReplace.Value = temp =>
            {
                if (temp.Contains("player_v2", StringComparison.Ordinal))
                    release.Wait();
            };
            try
            {
                var writer = FileWriter.ForThisThread()!;
                var hung = Assert.Throws<IOException>(() => writer.Write(path, buffer, 100, TimeSpan.FromMilliseconds(300)));
                Assert.Contains("did not answer", hung.Message);
                // The same file fails at once; another goes through a new writer meanwhile.
                var again = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, buffer, 100));
                Assert.Contains("does not answer", again.Message);
                Assert.NotSame(writer, FileWriter.ForThisThread());
                AtomicFile.WriteAllBytes(_dir.File("/other.data"), buffer, 10);
                Assert.Equal(10, File.ReadAllBytes(_dir.File("/other.data")).Length);

                // The owner reuses its buffer; then the hung write goes on.
                buffer.AsSpan().Fill(9);
                release.Set();
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (true)
                {
                    try
                    {
                        DataFile.ThrowIfHung(path);
                        break;
                    }
                    catch (IOException) when (DateTime.UtcNow < until)
                    {
                        Thread.Sleep(10);
                    }
                }
                Assert.Equal([1, 2, 3], File.ReadAllBytes(path));

                AtomicFile.WriteAllBytes(path, buffer, 5);
                Assert.Equal([9, 9, 9, 9, 9], File.ReadAllBytes(path));
            }
            finally
            {
                AtomicFile.BeforeReplace.Value = null;
                release.Set();
            }
        });
        Assert.Equal(["other.data", "player_v2.data"], _dir.Entries());
    }
}
