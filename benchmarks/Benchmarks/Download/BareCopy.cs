/*
 * Copies a list of names with a fixed number of worker loops sharing one queue: each takes a name,
 * streams its body to a file under outDir, and ends when the queue is empty.
 */
namespace Quorvel.Benchmarks.Download;

/// <summary>The yardstick of a download: files copied from the server to disk by a bare HttpClient loop, no check and no sync.</summary>
public static class BareCopy
{
    public static async Task RunAsync(HttpClient http, string baseUrl, IEnumerable<string> names, string outDir, int parallel)
    {
        var queue = new Queue<string>(names);
        var workers = Enumerable.Range(0, parallel).Select(async _ =>
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                string name;
                // Queue is not thread-safe, and with the count check and the dequeue apart, two
                // workers could both go for the last name.
                lock (queue)
                {
                    if (queue.Count == 0)
                        return;
                    name = queue.Dequeue();
                }
                using var response = await http.GetAsync(baseUrl + name, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                // Buffer size 1 turns off FileStream's own buffering, so each chunk read is
                // written straight through.
                await using var file = new FileStream(Path.Combine(outDir, name), FileMode.Create, FileAccess.Write, FileShare.None, 1);
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
    }
}
