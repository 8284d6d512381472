/*
 * Tests the search through raylib's memory for its default render batch, using a hand-built block
 * of words in place of the library's data. Data lays out batches in the pattern the search looks
 * for, and the tests compare the pointer that FindIn returns with the batch they placed.
 */
using System.Runtime.InteropServices;
using Ninefold.Host.Raylib;
using Raylib_cs;

namespace Ninefold.Tests.Host;

public unsafe class RenderBatchSizeTests
{
    // raylib's data as the search sees it: words, each batch just after a pointer to itself.
    private sealed class Data : IDisposable
    {
        /// <summary>
        /// 64 words of 8 bytes, all zero. Native memory is not moved by the garbage collector, so
        /// the addresses stored in it stay valid until Dispose.
        /// </summary>
        public readonly ulong* words = (ulong*)NativeMemory.AllocZeroed(64, 8);
        private readonly List<nint> owned = [];

        public RenderBatch* BatchAfter(int word, int elements)
        {
            words[word] = (ulong)&words[word + 1];
            var batch = (RenderBatch*)&words[word + 1];
            var buffer = (VertexBuffer*)Own(sizeof(VertexBuffer));
            buffer->ElementCount = elements;
            batch->BufferCount = 1;
            batch->VertexBuffer = buffer;
            batch->Draws = (DrawCall*)Own(sizeof(DrawCall));
            return batch;
        }

        public ulong Start => (ulong)words;
        public ulong End => (ulong)(words + 64);

        private void* Own(int bytes)
        {
            var p = NativeMemory.AllocZeroed((nuint)bytes);
            owned.Add((nint)p);
            return p;
        }

        public void Dispose()
        {
            foreach (var p in owned) NativeMemory.Free((void*)p);
            NativeMemory.Free(words);
        }
    }

    [Fact]
    public void Finds_the_default_batch_past_a_batch_of_another_size()
    {
        using var data = new Data();
        // A matching pointer with 512 elements comes first, so the search must check the size and
        // go on.
        data.BatchAfter(2, 512);
        var wanted = data.BatchAfter(20, 8192);
        Assert.True(RenderBatchSize.FindIn(data.Start, data.End) == wanted);
    }

    [Fact]
    public void Finds_nothing_where_no_word_points_past_itself_or_the_batch_runs_past_the_end()
    {
        using var data = new Data();
        Assert.True(RenderBatchSize.FindIn(data.Start, data.End) == null);
        // The last whole batch ends at the end: one word further it would not fit.
        var last = 64 - 1 - sizeof(RenderBatch) / 8;
        // If a batch takes 4 words, last is 59: the pointer fills word 59 and the batch words 60
        // to 63.
        var batch = data.BatchAfter(last, 8192);
        Assert.True(RenderBatchSize.FindIn(data.Start, data.End) == batch);
        Assert.True(RenderBatchSize.FindIn(data.Start, data.End - 8) == null);
    }
}
