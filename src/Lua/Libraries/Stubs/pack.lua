---@meta pack

---Binary packing. Letters: c b B h H i I l L f d n A a z p P; byte order < > =; a count repeats a letter.
---@class pack
local pack = {}

---@param format string
---@param ... number|string
---@return string
function pack.pack(format, ...) end

---Returns the 1-based position after the last value read, then the values; stops at the first value the data is too short for.
---@param data string
---@param format string
---@param init? integer
---@return integer next
---@return ...
function pack.unpack(data, format, init) end

return pack
