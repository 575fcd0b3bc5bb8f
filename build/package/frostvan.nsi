; The Windows installer: for the current user, no administrator rights, a Start-menu entry with the icon,
; an uninstaller in the list of installed apps, and /S for a school's silent deployment.
; makensis -DVERSION=1.0.0 -DSRC=<win-x64 folder> -DICON=<frostvan.ico> -DOUT=<setup.exe> frostvan.nsi
; The game is for 64-bit Windows, and so is its installer.
Target amd64-unicode
SetCompressor /SOLID lzma
RequestExecutionLevel user
Name "Frostvan"
OutFile "${OUT}"
Icon "${ICON}"
UninstallIcon "${ICON}"
; The player's data folder is %LOCALAPPDATA%\Frostvan; the program lives apart from it.
InstallDir "$LOCALAPPDATA\Programs\Frostvan"
ShowInstDetails nevershow
ShowUninstDetails nevershow
BrandingText "Frostvan ${VERSION}"

VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "Frostvan"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "FileDescription" "Frostvan setup"
VIAddVersionKey "LegalCopyright" "Frostvan"

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Frostvan"

Page instfiles
UninstPage uninstConfirm
UninstPage instfiles

Section "Frostvan"
  SetShellVarContext current
  ; An older or the same version is replaced whole; the data folder is elsewhere and stays.
  IfFileExists "$INSTDIR\Frostvan.exe" 0 fresh
    RMDir /r "$INSTDIR"
  fresh:
  SetOutPath "$INSTDIR"
  ClearErrors
  File /r "${SRC}/*"
  IfErrors 0 copied
    MessageBox MB_ICONSTOP "Frostvan could not be written to $INSTDIR. If Frostvan is running, close it and run the setup again." /SD IDOK
    Abort
  copied:
  WriteUninstaller "$INSTDIR\uninstall.exe"
  ; One entry, written over on a repair, never a second one.
  CreateShortcut "$SMPROGRAMS\Frostvan.lnk" "$INSTDIR\Frostvan.exe" "" "$INSTDIR\Frostvan.exe" 0
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Frostvan"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\Frostvan.exe,0"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "Frostvan"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" ${SIZE_KB}
SectionEnd

Section "Uninstall"
  SetShellVarContext current
  ; Only a folder that holds the game is removed whole, whatever /D said at install.
  IfFileExists "$INSTDIR\Frostvan.exe" 0 forget
    ; A running game holds its program file: then nothing is removed and the entry stays for another try.
    ClearErrors
    Delete "$INSTDIR\Frostvan.exe"
    IfErrors 0 remove
      MessageBox MB_ICONEXCLAMATION "Frostvan is running, so it could not be removed. Close it and uninstall again." /SD IDOK
      SetErrorLevel 2
      Quit
    remove:
    RMDir /r "$INSTDIR"
    IfErrors 0 forget
      MessageBox MB_ICONEXCLAMATION "Some of Frostvan's files in $INSTDIR could not be removed; delete that folder by hand. Your child's settings in $LOCALAPPDATA\Frostvan are kept." /SD IDOK
  forget:
  Delete "$SMPROGRAMS\Frostvan.lnk"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
SectionEnd
