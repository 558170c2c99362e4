-- The controller of the credits and widgets screen (content/widgets/screens/CreditsScreen.prefab):
-- it hears the links, shows the QR code of the project's own words, reports presses and pointer events,
-- draws a polygon, turns the pages of the paged view and keeps the book endless. What it hears it logs
-- as "[Credits] ..." and shows in the status line.
local E = QuarlEngine
local CreditsScreenCtrl = {}
CreditsScreenCtrl.__index = CreditsScreenCtrl
CreditsScreenCtrl.__moduleName = "CreditsScreenCtrl"

-- The project's own words, in the QR code on the first page.
CreditsScreenCtrl.ProjectWords = "VUVUzod - a story in the reeds. The compiled client layer of a story-driven "
  .. "adventure game: its screens and flow are Lua 5.1 scripts, drawn by its own small engine, Quarl."

local PointerKinds = { "enter", "exit", "down", "up", "click", "drag", "begin drag", "end drag" }

function CreditsScreenCtrl.new(module)
  return setmetatable({ spread = 0 }, module)
end

local function log(text) E.EngineLog.Info("[Credits] " .. text) end

function CreditsScreenCtrl:OnViewBound(view) self.view = view end
function CreditsScreenCtrl:OnViewAwake() end
function CreditsScreenCtrl:OnViewEnable() end
function CreditsScreenCtrl:OnViewDisable() end
function CreditsScreenCtrl:OnViewTransformChanged() end

function CreditsScreenCtrl:OnViewDestroy()
  HyperlinkText.ClearLuaListener()
end

function CreditsScreenCtrl:SetOnClosed(onClosed) self.onClosed = onClosed end

function CreditsScreenCtrl:Show(text)
  self.status.Value = text
  log(text)
end

function CreditsScreenCtrl:OnViewStart()
  local view = self.view
  local ui = function(name) return view:GetPreSetupUICom(name) end
  self.status = ui("Status")

  -- Page 1: links and the QR code.
  ui("Links"):AddLuaListener(function(link) self:Show("link clicked: " .. link) end)
  local qr = ZNLQRCode.CreateQRTexture(CreditsScreenCtrl.ProjectWords, 2)
  ui("QR").Texture = qr
  log("QR code of the project's words: " .. CreditsScreenCtrl.ProjectWords)

  -- Page 2: a long press, a pointer pad, a polygon.
  ui("Press"):AddLuaListener(function(observer, pressed, clicked)
    if pressed then self:Show("long press: held for " .. observer.PressDelay .. " s")
    elseif clicked then self:Show("short press: a click")
    else self:Show("press released") end
  end)
  local padText = ui("PadText")
  ui("Pad"):AddLuaListener(function(pad, kind, data)
    padText.Value = "Touch pad: " .. PointerKinds[kind + 1]
  end)
  self:DrawHexagon(ui("Hexagon"))

  -- The paged view and its buttons.
  local pager, pageLabel = ui("Pager"), ui("PageLabel")
  pager:SetPageChangedCallback(function(before, after)
    pageLabel.Value = (after + 1) .. " / " .. pager.PageCount
    log("page " .. (before + 1) .. " -> " .. (after + 1))
  end)
  view:AddClick(ui("Previous"), function() pager:PageUp() end, self)
  view:AddClick(ui("Next"), function() pager:PageDown() end, self)
  view:AddClick(ui("Back"), CreditsScreenCtrl.Close, self)

  -- Page 3: the book, endless through its three papers.
  self.book, self.auto = ui("Book"), ui("AutoFlip")
  self.words = {}
  for i = 0, 2 do
    self.words["front" .. i] = ui("Front" .. i .. "Words")
    self.words["back" .. i] = ui("Back" .. i .. "Words")
  end
  self.auto:AddPageTurnEndedFunc(function(isNext) self:Turned(isNext) end)
  self.book.OnFlip:AddListener(function()
    -- Turns the driver makes report through its ended function.
    if self.auto.IsFlipping then return end
    local paper = self.book.CurrentPaper
    if paper ~= 1 then self:Turned(paper > 1) end
  end)
  view:AddClick(ui("BookNext"), function() self.auto:NextPage() end, self)
  view:AddClick(ui("BookPrevious"), function()
    if self.spread > 0 then self.auto:PreviousPage() else self:Show("the book is at its first page") end
  end, self)
  self:LabelPages()
  log("opened: credits, presses and effects, and a book")
end

-- A turn by the pointer or the driver: the book goes back to paper 1 and its pages are written again.
function CreditsScreenCtrl:Turned(isNext)
  self.spread = math.max(0, self.spread + (isNext and 1 or -1))
  self.book.CurrentPaper = 1
  self:LabelPages()
  self:Show("book turned to pages " .. (2 * self.spread + 2) .. " and " .. (2 * self.spread + 3))
end

-- Paper i's front is page 2(spread + i) + 1 and its back the page after it, so paper 1 shows a spread.
function CreditsScreenCtrl:LabelPages()
  for i = 0, 2 do
    local front, back = 2 * (self.spread + i) + 1, 2 * (self.spread + i) + 2
    self.words["front" .. i].Value = "Page " .. front .. "\n\n" .. CreditsScreenCtrl.Line(front)
    self.words["back" .. i].Value = "Page " .. back .. "\n\n" .. CreditsScreenCtrl.Line(back)
  end
end

CreditsScreenCtrl.Lines = {
  "The ferry waits by the reeds.", "Mira counts the river's bends.", "Tobi's boat is nearly done.",
  "The heron tells of the old dam.", "Night comes down on the water.", "芦苇间的故事",
}

function CreditsScreenCtrl.Line(page) return CreditsScreenCtrl.Lines[(page - 1) % #CreditsScreenCtrl.Lines + 1] end

function CreditsScreenCtrl:DrawHexagon(polygon)
  local corners, uvs = {}, {}
  local colors = { {0.96, 0.52, 0.22}, {0.93, 0.70, 0.23}, {0.36, 0.62, 0.36}, {0.18, 0.50, 0.86}, {0.42, 0.36, 0.58}, {0.75, 0.30, 0.30} }
  for i = 1, 6 do
    local a = math.pi / 3 * (i - 1)
    local c = colors[i]
    corners[i] = { position = E.Vector3.New(80 * math.cos(a), 80 * math.sin(a), 0), color = E.Color.New(c[1], c[2], c[3], 1) }
    uvs[i] = E.Vector2.New(0.5 + 0.5 * math.cos(a), 0.5 + 0.5 * math.sin(a))
  end
  polygon:SetVertices(corners)
  polygon:SetUVList(uvs)
  polygon:MarkVerticesDirty()
end

function CreditsScreenCtrl.Close(self)
  log("closed")
  local onClosed = self.onClosed
  E.EngineObject.Destroy(self.view.SceneObject)
  if onClosed ~= nil then onClosed() end
end

return CreditsScreenCtrl
