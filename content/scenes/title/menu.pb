
‡
title_menu.protovuvuzod">
	TitleMenu1
entries (2.vuvuzod.TitleMenuEntryRentries""
TitleMenuEntry
key (	Rkeybproto3