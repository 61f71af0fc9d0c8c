#!/usr/bin/env bash
# Publishes the backend and the relay into /opt/plaza and installs their systemd units. Run as root from the
# repository; then fill /etc/plaza/*.env and start: systemctl enable --now plaza-backend plaza-relay@paris
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet publish src/Plaza.WebService -c Release -o /opt/plaza/backend
dotnet publish src/Plaza.Relay -c Release -o /opt/plaza/relay

install -D -m 0644 deploy/plaza.sysusers.conf /etc/sysusers.d/plaza.conf
systemd-sysusers /etc/sysusers.d/plaza.conf
install -m 0644 deploy/plaza-backend.service deploy/plaza-relay@.service /etc/systemd/system/
install -d -m 0755 /etc/plaza
[ -e /etc/plaza/backend.env ] || install -m 0640 -g plaza deploy/backend.env.example /etc/plaza/backend.env
[ -e /etc/plaza/relay-paris.env ] || install -m 0640 -g plaza-relay deploy/relay.env.example /etc/plaza/relay-paris.env
systemctl daemon-reload
echo "Installed. Edit /etc/plaza/*.env, then: systemctl enable --now plaza-backend plaza-relay@paris"
