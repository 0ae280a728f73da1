---@meta cjson

---JSON encoding and decoding (also `require "cjson.safe"`, whose encode/decode return nil, message instead of raising).
---@class cjson
---@field null lightuserdata JSON null in both directions.
---@field empty_array lightuserdata Encodes as `[]`.
---@field array_mt table Metatable marking a table as an array (always `[...]`).
---@field empty_array_mt table Metatable making an empty table encode as `[]`.
---@field _NAME string
local cjson = {}

---Writes a Lua value as JSON text.
---@param value any
---@return string
function cjson.encode(value) end

---Reads JSON text; objects and arrays become tables, null becomes `cjson.null`.
---@param text string
---@return any
function cjson.decode(text) end

---An instance with its own settings.
---@return cjson
function cjson.new() end

---@param depth? integer
---@return integer
function cjson.encode_max_depth(depth) end

---@param depth? integer
---@return integer
function cjson.decode_max_depth(depth) end

---@param digits? integer 1..16 significant digits for floats
---@return integer
function cjson.encode_number_precision(digits) end

---@param setting? boolean|"on"|"off"|"null"
---@return boolean|"null"
function cjson.encode_invalid_numbers(setting) end

---@param setting? boolean|"on"|"off"
---@return boolean
function cjson.decode_invalid_numbers(setting) end

---@param convert? boolean|"on"|"off"
---@param ratio? integer
---@param safe? integer
---@return boolean convert
---@return integer ratio
---@return integer safe
function cjson.encode_sparse_array(convert, ratio, safe) end

---@param setting? boolean|"on"|"off"
---@return boolean
function cjson.encode_empty_table_as_object(setting) end

---@param setting? boolean|"on"|"off"
---@return boolean
function cjson.decode_array_with_array_mt(setting) end

---@param setting? boolean|"on"|"off"
---@return boolean
function cjson.encode_escape_forward_slash(setting) end

---@param setting? boolean|"on"|"off"
---@return boolean
function cjson.encode_keep_buffer(setting) end

return cjson
