-- The scenario panel as the sample's screens show it, built from the bundles "znavg/skins" and "znavg/panel":
-- the backdrop (left out over a stage), the panel with the default theme, its chapter and scene intros and its
-- branch menu, and the sound channels (not yet set up).
local E = QuarlEngine
local panel = {}

-- Builds under `parent`; returns the panel, the sound controller and the panel's object. `overStage`: the
-- world-space stage shows through, so no backdrop covers it.
function panel.Build(parent, skins, panelBundle, overStage)
  if not overStage then E.SceneObject.Instantiate(skins:Load("DemoBackdrop", typeof(E.SceneObject)), parent) end
  local panelObj = E.SceneObject.Instantiate(panelBundle:Load("ScenarioPanel", typeof(E.SceneObject)), parent)
  local p = panelObj:GetComponent(typeof(ZNAScenarioPanel))
  p.ThemeLib = skins:Load("ThemeLib", typeof(ZNAUIThemeLib))
  local intros = panelObj.Transform:Find("Intros")
  p.ChapterIntro = E.SceneObject.Instantiate(skins:Load("ChapterIntro", typeof(E.SceneObject)), intros):GetComponent(typeof(ZNAIntro))
  p.SceneIntro = E.SceneObject.Instantiate(skins:Load("SceneIntro", typeof(E.SceneObject)), intros):GetComponent(typeof(ZNAIntro))
  local menu = E.SceneObject.Instantiate(skins:Load("BranchMenu", typeof(E.SceneObject)), p.BranchesAnchor)
  local group = menu:GetComponent(typeof(ZNAUISkinGroup))
  group:InitConfiguredCtrl()
  p.BranchRootSkin = group
  local sound = E.SceneObject.Instantiate(panelBundle:Load("ScenarioSound", typeof(E.SceneObject)), nil):GetComponent(typeof(ZNASoundCtrl))
  return p, sound, panelObj
end

return panel
