/*
 * Pins the byte layout that FileDataPadding writes and reads back, and the slashes that the file
 * system's own Path.Combine produces.
 */
using Vesk.FileSystem;
using Path = Vesk.FileSystem.Path;

namespace Tazun.Tests.Services.FileSystem;

public class FileHelperTests
{
    [Fact]
    public void Block_pads_behind_header_and_length_and_DeBlock_returns_the_data()
    {
        byte[] data = [9, 8, 7, 6];

        byte[] block = FileDataPadding.Block(data, 16, 1);

        // The marker fills bytes 0 to 3, the 64-bit data length bytes 4 to 11, and the data starts
        // at 12. Four data bytes therefore end at 16, and the rest is zero.
        Assert.Equal(32, block.Length);
        Assert.Equal("VFBS"u8.ToArray(), block[..4]);
        Assert.Equal(4L, BitConverter.ToInt64(block, 4));
        Assert.Equal(data, block[12..16]);
        Assert.All(block[16..], b => Assert.Equal(0, b));
        Assert.Equal(data, FileDataPadding.DeBlock(block));
        Assert.Equal(5 * 64, FileDataPadding.Block(data, 64, 5).Length);
        Assert.Equal(16L, FileDataPadding.RESERVED);
    }

    /// <summary>
    /// In turn: too short for a marker, a wrong marker, a length of 200 with 4 bytes present, and a
    /// length of -1. The very same array must come back, not a copy.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'X', (byte)'F', (byte)'B', (byte)'S', 4, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 })]
    [InlineData(new byte[] { (byte)'V', (byte)'F', (byte)'B', (byte)'S', 200, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 })]
    [InlineData(new byte[] { (byte)'V', (byte)'F', (byte)'B', (byte)'S', 255, 255, 255, 255, 255, 255, 255, 255, 1, 2, 3, 4 })]
    public void DeBlock_of_anything_but_a_block_returns_its_input(byte[] input)
    {
        Assert.Same(input, FileDataPadding.DeBlock(input));
    }

    [Fact]
    public void Path_Combine_uses_forward_slashes_only()
    {
        Assert.Equal("C:/games/tazun/SaveGames/x.kx", Path.Combine("C:\\games\\tazun", "SaveGames", "x.kx"));
        Assert.Equal("a/b", Path.Combine("a", "b"));
    }
}
