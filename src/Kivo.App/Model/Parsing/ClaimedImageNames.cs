using System.Buffers;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The cached files given out while a document is read, each to the URL it was given to, so two
/// addresses never share one. A name that is its URL's last segment holds that URL already, so only
/// the few names made apart from their URLs keep the URL beside them. The table lives only for one
/// parse: its arrays are rented from the shared pool and given back by <see cref="Clear"/>, so a
/// document of thousands of images leaves no table behind for the collector.
/// </summary>
internal sealed class ClaimedImageNames
{
    private readonly Dictionary<ClaimedImageName, string> urlsApart = [];
    private ClaimedImageName[] names = [];
    // Per name, the index of the next name of its bucket plus one (0 ends the chain).
    private int[] next = [];
    // Per name, its hash, so a name is hashed once and a chain compares names only of equal hashes.
    private int[] hashes = [];
    // Per bucket, the index of its first name plus one (0 for an empty bucket).
    private int[] buckets = [];
    // The buckets in use, a power of two less one (a rented array may be longer than asked for).
    private int bucketMask;
    private int count;

    /// <summary>Forgets every name and gives the table's arrays back to the pool.</summary>
    public void Clear()
    {
        urlsApart.Clear();
        if (names.Length > 0)
        {
            // Only the names given out hold texts; the pool keeps none of them alive.
            Array.Clear(names, 0, count);
            ArrayPool<ClaimedImageName>.Shared.Return(names);
            ArrayPool<int>.Shared.Return(next);
            ArrayPool<int>.Shared.Return(hashes);
            ArrayPool<int>.Shared.Return(buckets);
        }
        names = [];
        next = [];
        hashes = [];
        buckets = [];
        bucketMask = 0;
        count = 0;
    }

    /// <summary>Makes room for this many more names, so a large document's images do not grow the table step by step.</summary>
    public void Expect(int count) => EnsureRoom(this.count + count);

    /// <summary>Gives <paramref name="name"/> to <paramref name="url"/>; false when another address has it.</summary>
    public bool TryClaim(ClaimedImageName name, string url)
    {
        int hash = name.GetHashCode();
        int found = IndexOf(name, hash);
        if (found < 0)
        {
            Add(name, hash);
            if (!name.IsUrlSegment)
            {
                urlsApart[name] = url;
            }
            return true;
        }
        ClaimedImageName held = names[found];
        string owner = held.IsUrlSegment ? held.Text : urlsApart[held];
        return string.Equals(owner, url, StringComparison.Ordinal);
    }

    /// <summary>Gives <paramref name="name"/> (made apart from its URL) to <paramref name="url"/>, whoever had it.</summary>
    public void Give(ClaimedImageName name, string url)
    {
        int hash = name.GetHashCode();
        int found = IndexOf(name, hash);
        if (found < 0)
        {
            Add(name, hash);
        }
        else
        {
            names[found] = name;
        }
        urlsApart[name] = url;
    }

    private int IndexOf(ClaimedImageName name, int hash)
    {
        if (count == 0)
        {
            return -1;
        }
        for (int at = buckets[hash & bucketMask] - 1; at >= 0; at = next[at] - 1)
        {
            if (hashes[at] == hash && names[at].Equals(name))
            {
                return at;
            }
        }
        return -1;
    }

    private void Add(ClaimedImageName name, int hash)
    {
        EnsureRoom(count + 1);
        names[count] = name;
        hashes[count] = hash;
        Link(count);
        count++;
    }

    private void Link(int index)
    {
        ref int first = ref buckets[hashes[index] & bucketMask];
        next[index] = first;
        first = index + 1;
    }

    private void EnsureRoom(int needed)
    {
        if (needed <= names.Length)
        {
            return;
        }
        // Twice what is needed, so a growing document grows the table only now and then.
        int bucketCount = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(needed, 8) * 2);
        ClaimedImageName[] grown = ArrayPool<ClaimedImageName>.Shared.Rent(bucketCount);
        int[] grownNext = ArrayPool<int>.Shared.Rent(bucketCount);
        int[] grownHashes = ArrayPool<int>.Shared.Rent(bucketCount);
        int[] grownBuckets = ArrayPool<int>.Shared.Rent(bucketCount);
        Array.Clear(grownBuckets, 0, bucketCount);
        Array.Copy(names, grown, count);
        Array.Copy(hashes, grownHashes, count);
        ClaimedImageName[] oldNames = names;
        int[] oldNext = next, oldHashes = hashes, oldBuckets = buckets;
        names = grown;
        next = grownNext;
        hashes = grownHashes;
        buckets = grownBuckets;
        bucketMask = bucketCount - 1;
        for (int i = 0; i < count; i++)
        {
            Link(i);
        }
        if (oldNames.Length > 0)
        {
            Array.Clear(oldNames, 0, count);
            ArrayPool<ClaimedImageName>.Shared.Return(oldNames);
            ArrayPool<int>.Shared.Return(oldNext);
            ArrayPool<int>.Shared.Return(oldHashes);
            ArrayPool<int>.Shared.Return(oldBuckets);
        }
    }
}
