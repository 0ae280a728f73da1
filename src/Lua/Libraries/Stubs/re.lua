---@meta re

---lpeg patterns written as text: 'literal', [a-z], %d (upper case: the complement), . any byte,
---p q sequence, p / q choice, p* p+ p? p^n (exactly n) p^+n (at least) p^-n (at most), &p !p,
---captures {p} {} {:name: p:} =name {~ p ~} {| p |}, p -> 'text' / number / {} / name,
---p => name (match time), p ~> name (fold), p >> name (accumulate), grammars of rules: name <- p.
---@class re
local re = {}

---Compiles pattern text; defs supplies the values named by %name, -> name, => name, ~> name and >> name.
---A pattern given in place of text is returned as it is.
---@param text string|lpeg.Pattern
---@param defs? table
---@return lpeg.Pattern
function re.compile(text, defs) end

---The captures of the pattern matched at init, or the position after the match, or nil.
---@param subject string
---@param text string|lpeg.Pattern
---@param init? integer
---@return any ...
function re.match(subject, text, init) end

---The first and last index of the first match from init on, or nil.
---@param subject string
---@param text string|lpeg.Pattern
---@param init? integer
---@return integer? first
---@return integer? last
function re.find(subject, text, init) end

---The subject with every match replaced by replacement (a string with %0..%9, a table or a function).
---@param subject string
---@param text string|lpeg.Pattern
---@param replacement string|table|function
---@return string
function re.gsub(subject, text, replacement) end

---Rebuilds the %classes from lpeg.locale() and forgets the patterns compiled from text.
function re.updatelocale() end

return re
