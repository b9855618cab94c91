namespace Velkar.Kit.Sharing;

/// <summary>
/// The variable-length LZW of GIF image data for 8-bit indices: codes of 9 to 12 bits, packed from the lowest bit,
/// in sub-blocks of at most 255 bytes; the table starts afresh when it is full.
/// </summary>
internal sealed class LzwEncoder
{
    private const int MinCodeSize = 8;
    private const int ClearCode = 1 << MinCodeSize;
    private const int EndCode = ClearCode + 1;
    private const int FirstFree = ClearCode + 2;
    private const int MaxCode = 1 << 12;
    private const int HashSize = 5003; // a prime somewhat above 4096, so probes stay short

    private readonly int[] keys = new int[HashSize];
    private readonly short[] codes = new short[HashSize];
    private readonly byte[] block = new byte[255];

    private int blockLength;
    private int bitBuffer;
    private int bitCount;
    private Stream output = null!;

    public void Encode(ReadOnlySpan<byte> indices, Stream to)
    {
        output = to;
        blockLength = bitBuffer = bitCount = 0;
        output.WriteByte(MinCodeSize);

        int codeSize = MinCodeSize + 1;
        int next = FirstFree;
        Array.Fill(keys, -1);
        Put(ClearCode, codeSize);

        int prefix = indices[0];
        for (int i = 1; i < indices.Length; i++)
        {
            int k = indices[i];
            int key = (k << 12) | prefix;
            int h = ((k << 4) ^ prefix) % HashSize;
            while (keys[h] >= 0 && keys[h] != key)
                if (--h < 0) h += HashSize;
            if (keys[h] == key)
            {
                prefix = codes[h];
                continue;
            }
            Put(prefix, codeSize);
            // The decoder adds its entry one code later, so the width grows once the table's next free slot
            // reaches the current width's limit.
            if (next == 1 << codeSize && codeSize < 12) codeSize++;
            if (next < MaxCode)
            {
                keys[h] = key;
                codes[h] = (short)next++;
            }
            else
            {
                Put(ClearCode, codeSize);
                Array.Fill(keys, -1);
                codeSize = MinCodeSize + 1;
                next = FirstFree;
            }
            prefix = k;
        }
        Put(prefix, codeSize);
        if (next == 1 << codeSize && codeSize < 12) codeSize++;
        Put(EndCode, codeSize);

        if (bitCount > 0) PutByte((byte)bitBuffer);
        if (blockLength > 0) FlushBlock();
        output.WriteByte(0);
    }

    private void Put(int code, int size)
    {
        bitBuffer |= code << bitCount;
        bitCount += size;
        while (bitCount >= 8)
        {
            PutByte((byte)bitBuffer);
            bitBuffer >>= 8;
            bitCount -= 8;
        }
    }

    private void PutByte(byte b)
    {
        block[blockLength++] = b;
        if (blockLength == block.Length) FlushBlock();
    }

    private void FlushBlock()
    {
        output.WriteByte((byte)blockLength);
        output.Write(block, 0, blockLength);
        blockLength = 0;
    }
}
