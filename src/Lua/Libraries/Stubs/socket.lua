---@meta socket

---TCP sockets and time (`require "socket"` or `require "socket.core"`).
---@class socket
---@field _VERSION string
local socket = {}

---@class socket.tcp
local tcp = {}

---Seconds since 1970, with sub-millisecond precision.
---@return number
function socket.gettime() end

---@param seconds number
function socket.sleep(seconds) end

---@return socket.tcp
function socket.tcp() end

---@param host string
---@param port integer
---@return socket.tcp? client
---@return string? error
function socket.connect(host, port) end

---@param recvt? socket.tcp[]
---@param sendt? socket.tcp[]
---@param timeout? number
---@return table<integer|socket.tcp, socket.tcp|boolean> readable
---@return table<integer|socket.tcp, socket.tcp|boolean> writable
---@return "timeout"? error
function socket.select(recvt, sendt, timeout) end

---@param host string
---@param port integer
---@return 1? ok
---@return string? error
function tcp:connect(host, port) end

---@param data string
---@param i? integer
---@param j? integer
---@return integer? last
---@return string? error
---@return integer? partial_last
function tcp:send(data, i, j) end

---@param pattern? "*l"|"*a"|"l"|"a"|integer
---@param prefix? string
---@return string? data
---@return string? error "timeout", "closed", ...
---@return string? partial
function tcp:receive(pattern, prefix) end

---@return 1
function tcp:close() end

---@param seconds? number nil or negative: no limit
---@param mode? "b"|"t"
---@return 1
function tcp:settimeout(seconds, mode) end

---@return string? address
---@return integer|string port_or_error
---@return string? family
function tcp:getpeername() end

---@return string? address
---@return integer|string port_or_error
---@return string? family
function tcp:getsockname() end

---@param name "tcp-nodelay"|"keepalive"|"reuseaddr"|"linger"
---@param value boolean|integer
---@return 1? ok
---@return string? error
function tcp:setoption(name, value) end

---@param how? "both"|"send"|"receive"
---@return 1? ok
---@return string? error
function tcp:shutdown(how) end

---@return boolean
function tcp:dirty() end

---@return "tcp{master}"|"tcp{client}"|"tcp{closed}"
function tcp:getkind() end

return socket
