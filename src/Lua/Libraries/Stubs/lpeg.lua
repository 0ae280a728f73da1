---@meta lpeg

---Parsing expression grammars. Operators on patterns: * sequence, + ordered choice, - difference,
---^n repetition (at least n; ^-n at most n), #p and-predicate, -p not-predicate, / captures, % accumulation.
---@class lpeg
---@field version string
local lpeg = {}

---@class lpeg.Pattern
local Pattern = {}

---@param subject string
---@param init? integer
---@return any ...
function Pattern:match(subject, init) end

---A pattern from a string (literal), number (that many bytes; negative: fewer left), boolean, table (grammar) or function (match-time).
---@param value any
---@return lpeg.Pattern
function lpeg.P(value) end

---@param set string
---@return lpeg.Pattern
function lpeg.S(set) end

---@param ... string two-character ranges such as "az"
---@return lpeg.Pattern
function lpeg.R(...) end

---@param name string|integer
---@return lpeg.Pattern
function lpeg.V(name) end

---@param pattern any fixed-length, without captures
---@return lpeg.Pattern
function lpeg.B(pattern) end

---@return lpeg.Pattern
function lpeg.C(pattern) end

---@return lpeg.Pattern
function lpeg.Cc(...) end

---@return lpeg.Pattern
function lpeg.Cs(pattern) end

---@return lpeg.Pattern
function lpeg.Ct(pattern) end

---@param name? any
---@return lpeg.Pattern
function lpeg.Cg(pattern, name) end

---@return lpeg.Pattern
function lpeg.Cb(name) end

---@return lpeg.Pattern
function lpeg.Cp() end

---@param fold fun(acc: any, ...: any): any
---@return lpeg.Pattern
function lpeg.Cf(pattern, fold) end

---@param check fun(subject: string, position: integer, ...: any): any
---@return lpeg.Pattern
function lpeg.Cmt(pattern, check) end

---@param subject string
---@param init? integer
---@return any ...
function lpeg.match(pattern, subject, init) end

---@return "pattern"|nil
function lpeg.type(value) end

---Sets of the C locale's classes (alnum, alpha, cntrl, digit, graph, lower, print, punct, space, upper, xdigit).
---@param into? table
---@return table
function lpeg.locale(into) end

---@param limit integer backtrack entries (choices and rule calls pending at once); 400 by default
function lpeg.setmaxstack(limit) end

return lpeg
