---@meta zlib

---Deflate compression with zlib, gzip or raw framing.
---@class zlib
---@field BEST_SPEED integer
---@field BEST_COMPRESSION integer
---@field DEFAULT_COMPRESSION integer
local zlib = {}

---@alias zlib.flush "none"|"sync"|"full"|"finish"

---A streaming compressor. Window bits: 8..15 zlib, 24..31 gzip, -8..-15 raw. A call without a flush mode finishes the stream.
---@param level? integer -1 (default) or 0..9
---@param windowBits? integer
---@return fun(input?: string, flush?: zlib.flush): deflated: string, eof: boolean, bytes_in: integer, bytes_out: integer
function zlib.deflate(level, windowBits) end

---A streaming decompressor. Window bits: 8..15 zlib, 24..31 gzip, 40..47 either (default), -8..-15 raw.
---@param windowBits? integer
---@return fun(input?: string): inflated: string, eof: boolean, bytes_in: integer, bytes_out: integer
function zlib.inflate(windowBits) end

---@param data string
---@param level? integer
---@param windowBits? integer
---@return string
function zlib.compress(data, level, windowBits) end

---@param data string
---@param windowBits? integer
---@return string
function zlib.decompress(data, windowBits) end

---A running Adler-32 checksum; called with another adler32 checksum function, appends what that one saw.
---@param initial? integer
---@return fun(data?: string|function): integer
function zlib.adler32(initial) end

---A running CRC-32 checksum; called with another crc32 checksum function, appends what that one saw.
---@param initial? integer
---@return fun(data?: string|function): integer
function zlib.crc32(initial) end

---The zlib release the library follows ("1.3.1").
---@return string
function zlib.version() end

return zlib
