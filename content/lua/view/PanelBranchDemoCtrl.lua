-- The panel demo started at the branch menu's section (the window test of the menu starts here).
PanelDemoStartAt = 4
return require("view.PanelDemoCtrl")
