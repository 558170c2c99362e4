local M = {}
function M.new(module) return nil end
return M
