#!/usr/bin/env bash
# Installs the backend and the relay into /opt/plaza with their systemd units, users and example settings. Run as
# root, either from the server package that scripts/package.sh --servers makes (its backend/ and relay/ are
# self-contained: no .NET is needed on the server), or from the repository, where it publishes both
# self-contained with the .NET SDK. Settings that still hold an example key or password get fresh random ones (the
# backend and the relay refuse to start on an example key); the script prints which. Then fill /etc/plaza/*.env
# and start:
#   systemctl enable --now plaza-backend plaza-relay@paris
# PLAZA_ROOT installs under another root folder (an image being built, a test); systemd is then left alone.
set -euo pipefail
cd "$(dirname "$0")/.."
dest=${PLAZA_ROOT:-}

if [ -x backend/Plaza.WebService ] && [ -x relay/Plaza.Relay ]; then
  # The server package: copy what was built.
  rm -rf "$dest/opt/plaza/backend" "$dest/opt/plaza/relay"
  install -d -m 0755 "$dest/opt/plaza"
  cp -a backend relay "$dest/opt/plaza/"
elif command -v dotnet >/dev/null 2>&1; then
  dotnet publish src/Plaza.WebService -c Release -r linux-x64 --self-contained true -o "$dest/opt/plaza/backend"
  dotnet publish src/Plaza.Relay -c Release -r linux-x64 --self-contained true -o "$dest/opt/plaza/relay"
else
  echo "install.sh: no backend/ and relay/ beside deploy/ and no dotnet to build them." >&2
  echo "Run it from the package of scripts/package.sh --servers, or install the .NET SDK." >&2
  exit 1
fi

install -D -m 0644 deploy/plaza.sysusers.conf "$dest/etc/sysusers.d/plaza.conf"
if [ -n "$dest" ]; then
  systemd-sysusers --root="$dest" "$dest/etc/sysusers.d/plaza.conf" 2>/dev/null || true
  group() { echo 0; }
else
  systemd-sysusers /etc/sysusers.d/plaza.conf
  group() { echo "$1"; }
fi
install -d -m 0755 "$dest/etc/systemd/system" "$dest/etc/plaza"
install -m 0644 deploy/plaza-backend.service deploy/plaza-relay@.service "$dest/etc/systemd/system/"
[ -e "$dest/etc/plaza/backend.env" ] || install -m 0640 -g "$(group plaza)" deploy/backend.env.example "$dest/etc/plaza/backend.env"
[ -e "$dest/etc/plaza/relay-paris.env" ] || install -m 0640 -g "$(group plaza-relay)" deploy/relay.env.example "$dest/etc/plaza/relay-paris.env"

# Fresh secrets where the installed settings hold an example ("change-me..."); a real value already there stays.
random_secret() { od -An -tx1 -N32 /dev/urandom | tr -d ' \n'; }
setting() { sed -n "s/^$2=//p" "$1" | tail -n 1; }
is_example() { case "$1" in change-me*|CHANGE-ME*|"") return 0 ;; *) return 1 ;; esac; }
write_setting() {
  local file=$1 name=$2 value=$3 what=$4
  sed -i "s|^$name=.*|$name=$value|" "$file"
  echo "install.sh: wrote $what into $name of $file"
}
backend_env="$dest/etc/plaza/backend.env"
relay_env="$dest/etc/plaza/relay-paris.env"
backend_key=$(setting "$backend_env" PLAZA__Service__RelayKeys__Paris)
relay_key=$(setting "$relay_env" PLAZA__Relay__ReportKey)
# The Paris relay reports with the backend's Paris key: both files get the same one.
if is_example "$backend_key" && is_example "$relay_key"; then
  backend_key=$(random_secret)
  relay_key=$backend_key
  write_setting "$backend_env" PLAZA__Service__RelayKeys__Paris "$backend_key" "a fresh random key"
  write_setting "$relay_env" PLAZA__Relay__ReportKey "$relay_key" "the same key"
elif is_example "$backend_key"; then
  write_setting "$backend_env" PLAZA__Service__RelayKeys__Paris "$relay_key" "the Paris relay's key"
elif is_example "$relay_key"; then
  write_setting "$relay_env" PLAZA__Relay__ReportKey "$backend_key" "the backend's Paris key"
fi
# The certificate's password: export the certificate to /etc/plaza/backend.pfx with the one written here.
password=$(setting "$backend_env" PLAZA__Kestrel__Endpoints__Https__Certificate__Password)
if [ -n "$password" ] && is_example "$password"; then
  write_setting "$backend_env" PLAZA__Kestrel__Endpoints__Https__Certificate__Password "$(random_secret)" "a fresh random password"
fi
if [ -z "$dest" ]; then
  systemctl daemon-reload
  echo "Installed. Edit /etc/plaza/*.env, then: systemctl enable --now plaza-backend plaza-relay@paris"
else
  echo "Installed under $dest."
fi
