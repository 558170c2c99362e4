local M = {}
function M.new(module) return 5 end
return M
