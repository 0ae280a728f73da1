-- Attach Neovim's nvim-dap to the game's Lua debugger (see docs/developer-guide.md, "Debugging Lua").
-- Put this in your Neovim configuration, start the game with a profile that sets "LuaDebuggerPort",
-- then run :DapContinue (or require("dap").continue()) in a buffer of content/lua.
local dap = require("dap")

dap.adapters.tarnvale = { type = "server", host = "127.0.0.1", port = 18082 }

dap.configurations.lua = dap.configurations.lua or {}
table.insert(dap.configurations.lua, {
  type = "tarnvale",
  request = "attach",
  name = "Attach to the Tarnvale game",
  -- Chunk names are paths under content/lua ("LuaScripts/game/logic/Game.lua").
  sourceRoot = function() return vim.fn.getcwd() .. "/content/lua" end,
})
