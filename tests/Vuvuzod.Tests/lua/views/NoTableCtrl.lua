-- A module that forgets to return its table: require gives true.
local M = {}
function M.new(module) return {} end
