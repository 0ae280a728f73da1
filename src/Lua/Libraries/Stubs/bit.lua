---@meta bit

---Bit operations on 32-bit signed values; results lie in -2^31..2^31-1, shift counts use their low five bits.
---@class bit
local bit = {}

---@param x number
---@return integer
function bit.tobit(x) end

---@param x number
---@param digits? integer number of hex digits (default 8); negative for upper case
---@return string
function bit.tohex(x, digits) end

---@param x number
---@return integer
function bit.bnot(x) end

---@param x number
---@param ... number
---@return integer
function bit.band(x, ...) end

---@param x number
---@param ... number
---@return integer
function bit.bor(x, ...) end

---@param x number
---@param ... number
---@return integer
function bit.bxor(x, ...) end

---@param x number
---@param n number
---@return integer
function bit.lshift(x, n) end

---@param x number
---@param n number
---@return integer
function bit.rshift(x, n) end

---@param x number
---@param n number
---@return integer
function bit.arshift(x, n) end

---@param x number
---@param n number
---@return integer
function bit.rol(x, n) end

---@param x number
---@param n number
---@return integer
function bit.ror(x, n) end

---@param x number
---@return integer
function bit.bswap(x) end

return bit
