---@meta pb

---Protocol buffers against schemas loaded at run time (compiled FileDescriptorSets).
---@class pb
local pb = {}

---Loads a compiled schema; types loaded again are replaced. Returns true and the number of types added.
---@param descriptor_set string
---@return boolean ok
---@return integer added
function pb.load(descriptor_set) end

---Encodes a table as a message of the type ("pkg.Message").
---@param type string
---@param message table
---@return string
function pb.encode(type, message) end

---Decodes a message: fields not sent read their defaults through the metatable (rawget tells presence).
---@param type string
---@param bytes string
---@return table
function pb.decode(type, bytes) end

---The names of every loaded message type, sorted.
---@return string[]
function pb.types() end

---The full name and kind ("message", "map" or "enum") of a type; nothing when it is not loaded.
---@param name string
---@return string? full_name
---@return string? kind
function pb.type(name) end

---The fields of a message type in number order: { name, number, type, label, packed, oneof, default }.
---@param type string
---@return table[]
function pb.fields(type) end

---A new table of the defaults of every singular scalar field.
---@param type string
---@return table
function pb.defaults(type) end

---The number of an enum value's name, or the name of a number; nil when there is none.
---@param type string
---@param value string|integer
---@return integer|string|nil
function pb.enum(type, value) end

---Drops every loaded type.
function pb.clear() end

return pb
