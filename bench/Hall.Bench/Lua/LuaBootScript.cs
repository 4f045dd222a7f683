using System.Buffers.Binary;
using System.Text;

using KelpEngine.Base;
using KelpEngine.Lua;

using Vireo.Platform;

namespace Hall.Bench.Lua;

/// <summary>
/// Starts the Lua service on one boot script served from an in-memory lobby archive, the way the
/// hall loads its lobby, so each Lua benchmark measures its calls on a service that loaded for real.
/// </summary>
internal static class LuaBootScript
{
    /// <summary>Loads <paramref name="boot"/> as the lobby's Boot.lua, runs StartGame and gives the service.</summary>
    public static LuaService Start(Engine engine, string boot)
    {
        LuaService.Archives = new OneArchive("Lobby_Lua.bytes", PlainArchive("Boot.lua", Encoding.UTF8.GetBytes(boot)));
        LuaService service = LuaService.GetInstance();
        int status = LuaLoader.LoadStateReady;
        service.LoadMainLua(s => status = s);
        for (int i = 0; i < 100 && status != LuaLoader.LoadStateSuccess; i++)
        {
            engine.Step(0.025f);
        }

        if (status != LuaLoader.LoadStateSuccess)
        {
            throw new InvalidOperationException("the scripts did not load: status " + status);
        }

        service.StartGame();
        return service;
    }

    // The update archive's layout for one plain entry: header, name table, position table, record.
    private static byte[] PlainArchive(string name, byte[] content)
    {
        byte[] encodedName = Encoding.UTF8.GetBytes(name);
        int nameTable = 2 + encodedName.Length;
        int record = 16 + nameTable + 4;
        var bytes = new byte[record + 4 + content.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x9966AABB);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], nameTable);
        BinaryPrimitives.WriteUInt16LittleEndian(span[16..], (ushort)encodedName.Length);
        encodedName.CopyTo(span[18..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(16 + nameTable)..], record);
        BinaryPrimitives.WriteInt32LittleEndian(span[record..], content.Length);
        content.CopyTo(span[(record + 4)..]);
        return bytes;
    }

    private sealed class OneArchive(string name, byte[] bytes) : ILuaArchiveSource
    {
        public byte[]? Fetch(string resourceName, out object? holder)
        {
            holder = resourceName == name ? name : null;
            return holder == null ? null : bytes;
        }

        public void Release(object holder)
        {
        }
    }
}
