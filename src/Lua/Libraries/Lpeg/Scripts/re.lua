-- The "re" module: lpeg patterns written as text.
--
--   re.compile(text [, defs])        -> pattern
--   re.match(subject, text [, init]) -> captures, or the position after the match, or nil
--   re.find(subject, text [, init])  -> first and last index of the first match, or nil
--   re.gsub(subject, text, repl)     -> subject with every match replaced (repl as for p / repl)
--   re.updatelocale()                   rebuilds the %classes and forgets compiled texts
--
-- The text is read by a recursive-descent parser that builds the pattern with lpeg's own
-- constructors, so grammars, captures and the checks lpeg makes (empty loops, left recursion,
-- undefined rules) behave exactly as they do for patterns built by hand.

local lpeg = require "lpeg"
local P, V, C, Cb, Cf, Cg, Cmt, Cp, Cs, Ct = lpeg.P, lpeg.V, lpeg.C, lpeg.Cb, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct
local error, pairs, pcall, setmetatable, type, tostring = error, pairs, pcall, setmetatable, type, tostring
local find, format, sub, upper = string.find, string.format, string.sub, string.upper
local ipairs, tonumber = ipairs, tonumber

local predefined

local function updatelocale()
  local classes = lpeg.locale()
  local letters = { a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower", p = "punct",
                    s = "space", u = "upper", w = "alnum", x = "xdigit" }
  predefined = {}
  for name, pattern in pairs(classes) do predefined[name] = pattern end
  for letter, name in pairs(letters) do predefined[letter] = classes[name] end
  -- Upper case names the complement: %S is any character that is not a space.
  local names = {}
  for name in pairs(predefined) do names[#names + 1] = name end
  for _, name in ipairs(names) do predefined[upper(name)] = 1 - predefined[name] end
  predefined.nl = P"\n"
end

updatelocale()

-- A syntax error: a table, so that compile tells it from an error lpeg raised.
local function fail(text, at, what)
  local near = sub(text, at, at + 11)
  if near == "" then near = "end of pattern" else near = "'" .. near .. "'" end
  error({ format("pattern error at character %d near %s: %s", at, near, what) }, 0)
end

local function parse(text, defs)
  local at = 1
  local inGrammar = false

  local function skip()
    while true do
      local _, e = find(text, "^[ \t\r\n\v\f]+", at)
      if e then at = e + 1 end
      if sub(text, at, at + 1) == "--" then
        local nl = find(text, "\n", at, true)
        at = nl and nl + 1 or #text + 1
      elseif not e then
        return
      end
    end
  end

  local function peek(literal) return sub(text, at, at + #literal - 1) == literal end

  local function accept(literal)
    if peek(literal) then at = at + #literal return true end
    return false
  end

  local function expect(literal, what)
    if not accept(literal) then fail(text, at, "expected '" .. literal .. "'" .. (what and (" " .. what) or "")) end
  end

  local function name()
    local s, e = find(text, "^[A-Za-z_][A-Za-z0-9_]*", at)
    if not s then return nil end
    at = e + 1
    return sub(text, s, e)
  end

  local function number()
    local s, e = find(text, "^%d+", at)
    if not s then fail(text, at, "expected a number") end
    at = e + 1
    return tonumber(sub(text, s, e))
  end

  -- True when a rule definition starts here: a name, then "<-".
  local function atDefinition()
    local _, e = find(text, "^[A-Za-z_][A-Za-z0-9_]*", at)
    if not e then return false end
    local saved = at
    at = e + 1
    skip()
    local arrow = peek("<-")
    at = saved
    return arrow
  end

  local function defined(id, start)
    local value = defs and defs[id]
    if value == nil then value = predefined[id] end
    if value == nil then fail(text, start, "undefined name '" .. id .. "'") end
    return value
  end

  local function userValue(id, start)
    local value = defs and defs[id]
    if value == nil then fail(text, start, "undefined name '" .. id .. "'") end
    return value
  end

  local function quoted()
    local quote = sub(text, at, at)
    local close = find(text, quote, at + 1, true)
    if not close then fail(text, at, "unfinished string") end
    local s = sub(text, at + 1, close - 1)
    at = close + 1
    return s
  end

  local expression

  -- [abc], [a-z], [%d_], [^...]; a ']' right after '[' or '[^' is a member.
  local function class()
    local start = at
    at = at + 1
    local negated = accept("^")
    local set
    local first = true
    while first or not peek("]") do
      if at > #text then fail(text, start, "unfinished character class") end
      local item
      if peek("%") and find(text, "^%%[A-Za-z_]", at) then
        local itemStart = at
        at = at + 1
        item = defined(name(), itemStart)
      elseif sub(text, at + 1, at + 1) == "-" and at + 2 <= #text and sub(text, at + 2, at + 2) ~= "]" then
        item = lpeg.R(sub(text, at, at) .. sub(text, at + 2, at + 2))
        at = at + 3
      else
        item = P(sub(text, at, at))
        at = at + 1
      end
      set = set and set + item or item
      first = false
    end
    at = at + 1
    if negated then return 1 - set end
    return set
  end

  local function primary()
    local start = at
    local c = sub(text, at, at)
    if c == "(" then
      at = at + 1
      local p = expression()
      expect(")", "to close the '(' at character " .. start)
      return p
    elseif c == "'" or c == '"' then
      return P(quoted())
    elseif c == "[" then
      return class()
    elseif c == "%" then
      at = at + 1
      local id = name()
      if not id then fail(text, at, "expected a name after '%'") end
      return defined(id, start)
    elseif accept("{:") then
      local saved = at
      local group = name()
      if group then
        if not accept(":") then group = nil; at = saved end
      end
      local p = expression()
      expect(":}", "to close the group at character " .. start)
      if group then return Cg(p, group) end
      return Cg(p)
    elseif accept("{~") then
      local p = expression()
      expect("~}", "to close the substitution at character " .. start)
      return Cs(p)
    elseif accept("{|") then
      local p = expression()
      expect("|}", "to close the table capture at character " .. start)
      return Ct(p)
    elseif accept("{}") then
      return Cp()
    elseif accept("{") then
      local p = expression()
      expect("}", "to close the capture at character " .. start)
      return C(p)
    elseif c == "=" then
      at = at + 1
      local id = name()
      if not id then fail(text, at, "expected a group name after '='") end
      return Cb(id)
    elseif c == "." then
      at = at + 1
      return P(1)
    elseif c == "<" then
      at = at + 1
      local id = name()
      if not id then fail(text, at, "expected a rule name after '<'") end
      expect(">")
      if not inGrammar then fail(text, start, "rule '" .. id .. "' used outside a grammar") end
      return V(id)
    end
    local id = name()
    if id then
      if not inGrammar then fail(text, start, "rule '" .. id .. "' used outside a grammar") end
      return V(id)
    end
    if at > #text then fail(text, at, "expected an expression") end
    fail(text, at, "unexpected '" .. c .. "'")
  end

  -- n copies of p in sequence.
  local function times(p, n)
    local result = P(true)
    for _ = 1, n do result = result * p end
    return result
  end

  local function suffix()
    local p = primary()
    skip()
    while true do
      if accept("+") then p = p^1
      elseif accept("*") then p = p^0
      elseif accept("?") then p = p^-1
      elseif accept("^") then
        if accept("+") then p = p^number()
        elseif accept("-") then p = p^-number()
        else p = times(p, number()) end
      elseif accept("->") then
        skip()
        local start = at
        local c = sub(text, at, at)
        if c == "'" or c == '"' then p = p / quoted()
        elseif accept("{}") then p = Ct(p)
        elseif find(text, "^%d", at) then p = p / number()
        else
          local id = name()
          if not id then fail(text, at, "expected a string, a number, '{}' or a name after '->'") end
          p = p / userValue(id, start)
        end
      elseif accept("=>") then
        skip()
        local start = at
        local id = name()
        if not id then fail(text, at, "expected a name after '=>'") end
        p = Cmt(p, userValue(id, start))
      elseif accept("~>") then
        skip()
        local start = at
        local id = name()
        if not id then fail(text, at, "expected a name after '~>'") end
        p = Cf(p, userValue(id, start))
      elseif accept(">>") then
        skip()
        local start = at
        local id = name()
        if not id then fail(text, at, "expected a name after '>>'") end
        p = p % userValue(id, start)
      else
        return p
      end
      skip()
    end
  end

  local function prefix()
    if accept("&") then skip() return #prefix() end
    if accept("!") then skip() return -prefix() end
    return suffix()
  end

  -- What may follow a sequence instead of another element.
  local function atSequenceEnd()
    if at > #text then return true end
    local c = sub(text, at, at)
    if c == "/" or c == ")" or c == "}" then return true end
    if peek(":}") or peek("~}") or peek("|}") then return true end
    return inGrammar and atDefinition()
  end

  -- Joins a list with an associative operator as a balanced tree: lpeg walks patterns recursively,
  -- and a long sequence or choice joined one by one would nest as deep as it is long.
  local function balanced(list, first, last, join)
    if first == last then return list[first] end
    local middle = (first + last) // 2
    return join(balanced(list, first, middle, join), balanced(list, middle + 1, last, join))
  end

  local function sequence()
    local elements = {}
    while not atSequenceEnd() do
      elements[#elements + 1] = prefix()
      skip()
    end
    if #elements == 0 then return P(true) end
    return balanced(elements, 1, #elements, function(a, b) return a * b end)
  end

  local function alternative()
    local choices = { sequence() }
    while accept("/") do
      skip()
      choices[#choices + 1] = sequence()
    end
    return balanced(choices, 1, #choices, function(a, b) return a + b end)
  end

  local function grammar()
    local rules = {}
    local outer = inGrammar
    inGrammar = true
    while atDefinition() do
      local start = at
      local id = name()
      skip()
      expect("<-")
      skip()
      if rules[id] ~= nil then fail(text, start, "rule '" .. id .. "' is defined twice") end
      rules[id] = alternative()
      if rules[1] == nil then rules[1] = id end
    end
    inGrammar = outer
    return P(rules)
  end

  function expression()
    skip()
    if atDefinition() then return grammar() end
    return alternative()
  end

  local p = expression()
  skip()
  if at <= #text then fail(text, at, "unexpected '" .. sub(text, at, at) .. "'") end
  return p
end

-- Compiles at the given error level: lpeg's own refusals and syntax errors both point at the
-- script line that handed in the text.
local function compile(text, defs, level)
  if lpeg.type(text) == "pattern" then return text end
  if type(text) ~= "string" then
    error(format("bad argument #1 (pattern text expected, got %s)", type(text)), level)
  end
  local ok, result = pcall(parse, text, defs)
  if ok then return result end
  if type(result) == "table" then error(result[1], level) end
  -- Raised by an lpeg constructor at a line of this file: keep the reason only.
  error("pattern error: " .. (tostring(result):gsub("^re:%d+: ", "")), level)
end

-- Builds a pattern from compiled ones; a refusal from lpeg is raised at the given level.
local function build(level, make, ...)
  local ok, result = pcall(make, ...)
  if ok then return result end
  error("pattern error: " .. (tostring(result):gsub("^re:%d+: ", "")), level + 1)
end

local function findPattern(body)
  body = body / 0
  return (1 - body)^0 * Cp() * body * Cp()
end

local function replacePattern(body, replacement) return Cs((body / replacement + 1)^0) end

local compiled = setmetatable({}, { __mode = "v" })
local found = setmetatable({}, { __mode = "v" })
local replaced = setmetatable({}, { __mode = "k" })

local function cached(text, level)
  local p = compiled[text]
  if p == nil then
    p = compile(text, nil, level + 2)
    compiled[text] = p
  end
  return p
end

local re = {}

function re.compile(text, defs)
  local p = compile(text, defs, 3) -- not a tail call: level 3 is the caller's line
  return p
end

function re.match(subject, text, init) return cached(text, 2):match(subject, init) end

function re.find(subject, text, init)
  local p = found[text]
  if p == nil then
    -- The first place the pattern matches; its own captures are dropped.
    p = build(2, findPattern, cached(text, 2))
    found[text] = p
  end
  local first, after = p:match(subject, init)
  if first == nil then return nil end
  return first, after - 1
end

function re.gsub(subject, text, replacement)
  local byText = replaced[replacement]
  if byText == nil then
    byText = setmetatable({}, { __mode = "v" })
    -- Weak keys only hold tables and functions; strings and numbers are kept in their own table.
    if type(replacement) == "table" or type(replacement) == "function" then replaced[replacement] = byText end
  end
  local p = byText[text]
  if p == nil then
    p = build(2, replacePattern, cached(text, 2), replacement)
    byText[text] = p
  end
  return p:match(subject)
end

function re.updatelocale()
  updatelocale()
  for k in pairs(compiled) do compiled[k] = nil end
  for k in pairs(found) do found[k] = nil end
  for k in pairs(replaced) do replaced[k] = nil end
end

return re
