-- The stage a scenario is shown on, as the sample's scenes build it from the bundle "znavg/stage": the camera
-- and the world-space stage (background, post-processing, standings, protagonist frame, actions) moved into
-- the scene, and on the scenario panel its CG and comic hosts below the sentence, its own shake actions
-- anchored to the sentence and its box, the transition controller the panel covers the screen with and the
-- overlay controller of the sections' overlays.
local E = QuarlEngine
local stage = {}

local ui = require("common.ui")

-- Builds the stage into `scene` (nil: the active one) and the hosts onto the panel of `panelObj`; returns a
-- table of the stage (ZNAStage), its shake anchor, its root object and the transition controller.
function stage.Build(scene, stageBundle, panelObj, panel)
  local stageRoot = E.SceneObject.Instantiate(stageBundle:Load("Stage", typeof(E.SceneObject)), nil)
  if scene ~= nil then stageRoot:MoveToScene(scene) end
  local built = {
    root = stageRoot,
    stage = stageRoot.Transform:Find("Stage").SceneObject:GetComponent(typeof(ZNAStage)),
    shakeAnchor = stageRoot.Transform:Find("Stage/Shake"),
  }

  local hosts = E.SceneObject.Instantiate(stageBundle:Load("PanelHosts", typeof(E.SceneObject)), panelObj.Transform)
  hosts.Transform:SetSiblingIndex(1)
  local cg = hosts.Transform:Find("CG").SceneObject:GetComponent(typeof(ZNACGCtrl))
  local comic = hosts.Transform:Find("Comics").SceneObject:GetComponent(typeof(ZNAComicCtrl))
  local uiActions = hosts.Transform:Find("UIActions").SceneObject:GetComponent(typeof(ZNAActionCtrl))
  panel:SetHosts(cg, comic, uiActions)
  local sentenceBg = panelObj.Transform:Find("SentenceBg")
  local sentence = panelObj.Transform:Find("Sentence")
  for _, path in ipairs({ "UIActions/Shake", "UIActions/ShakeAndFlash" }) do
    local shake = hosts.Transform:Find(path).SceneObject:GetComponent(typeof(ZNAActionTweenShake))
    local configs = shake.shakeConfigs
    configs[0].anchor = sentenceBg
    configs[1].anchor = sentence
  end
  local transitionObj = ui.Rect(panelObj.Transform, "Transition", { 0, 0, 1, 1 })
  built.transition = transitionObj:AddComponent(typeof(ZNATransitionController))
  panel:SetTransitionController(built.transition)
  -- The overlay a section names ("overlay", the maze's speed lines): over the stage, below everything of
  -- the panel (its frame, the CG and comic hosts, the sentence box).
  local overlayObj = ui.Rect(panelObj.Transform, "Overlay", { 0, 0, 1, 1 })
  overlayObj.Transform:SetSiblingIndex(0)
  built.overlay = overlayObj:AddComponent(typeof(ZNAUIOverlayCtrl))
  built.overlay.SkinFieldName = "overlay"
  panel.UIOverlayController = built.overlay
  return built
end

return stage
